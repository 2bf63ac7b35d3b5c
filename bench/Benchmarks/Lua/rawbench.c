/* Raw LuaJIT baseline for the binding benchmarks: plain lua_CFunctions doing what the generated
   thunks do. Only the few API functions used are declared here. */
typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

extern double luaL_checknumber(lua_State *L, int idx);
extern void lua_pushnumber(lua_State *L, double n);
extern void *lua_newuserdata(lua_State *L, unsigned long size);
extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_setmetatable(lua_State *L, int idx);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_setfield(lua_State *L, int idx, const char *k);

#define UPVALUE(i) (-10002 - (i))

/* Add(a, b): two checked numbers in, one number out. */
int rawbench_add(lua_State *L)
{
    double a = luaL_checknumber(L, 1);
    double b = luaL_checknumber(L, 2);
    lua_pushnumber(L, a + b);
    return 1;
}

static int rawbench_gc(lua_State *L)
{
    (void)L;
    return 0;
}

/* New(x): a 16-byte userdata with a metatable that has a __gc. */
static int rawbench_new(lua_State *L)
{
    int *p = (int *)lua_newuserdata(L, 16);
    p[0] = (int)luaL_checknumber(L, 1);
    lua_pushvalue(L, UPVALUE(1));
    lua_setmetatable(L, -2);
    return 1;
}

/* Pushes the userdata maker (its metatable as upvalue). */
int rawbench_maker(lua_State *L)
{
    lua_createtable(L, 0, 1);
    lua_pushcclosure(L, rawbench_gc, 0);
    lua_setfield(L, -2, "__gc");
    lua_pushcclosure(L, rawbench_new, 1);
    return 1;
}

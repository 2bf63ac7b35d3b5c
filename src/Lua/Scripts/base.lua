-- Support code of the binding layer, run once in every state before any script.
-- C# passes the error marker, the "missing function" marker and the raw C functions it needs, and keeps
-- the returned table of helpers. Raw C functions never raise: they return the error marker and a message,
-- and the wrappers made here raise the error in Lua.
local E, MISSING, raw = ...

local type, error, tostring, rawget, rawset, next = type, error, tostring, rawget, rawset, next
local setmetatable, getmetatable, pcall, xpcall = setmetatable, getmetatable, pcall, xpcall
local traceback, sfind, ssub, format = debug.traceback, string.find, string.sub, string.format
local concat, tremove, loadstring, collectgarbage = table.concat, table.remove, loadstring, collectgarbage
local co_running, co_yield, co_create, co_resume, co_status =
    coroutine.running, coroutine.yield, coroutine.create, coroutine.resume, coroutine.status
local G = _G
local rawlog = raw.log

local api = {}

-- Error handler of every call made from C#: keeps the message and the traceback apart.
function api.handler(e)
    if type(e) ~= "string" then
        local ok, s = pcall(tostring, e)
        e = ok and s or "(error object is not a string)"
    end
    return { e, traceback("", 2) }
end

local function handlerText(e)
    return traceback(tostring(e), 2)
end

-- Wrappers turn a raw C function's error marker into a Lua error. One factory per (arity, results),
-- written as plain Lua so the JIT sees fixed-arity functions.
local factories = {}
local function factory(arity, results)
    local key = arity * 64 + results
    local f = factories[key]
    if f then return f end
    local params
    if arity < 0 then
        params = "..."
    else
        local p = {}
        for i = 1, arity do p[i] = "a" .. i end
        params = concat(p, ",")
    end
    local rs = {}
    for i = 1, (results < 2 and 2 or results) do rs[i] = "r" .. i end
    local ret = results > 0 and (" return " .. concat(rs, ",", 1, results)) or ""
    local src = "local E, error = ... return function(raw) return function(" .. params .. ") local "
        .. concat(rs, ",") .. " = raw(" .. params .. ") if r1 == E then error(r2, 2) end" .. ret .. " end end"
    f = loadstring(src, "=wrapper")(E, error)
    factories[key] = f
    return f
end

function api.wrap(fn, arity, results)
    return factory(arity, results)(fn)
end

local wrap = api.wrap

-- Places a value at a dotted path of plain tables under the globals, creating the tables between.
-- A table already standing at the path (a namespace made for a nested type) is merged into the value.
local function place(path, value)
    local t, s = G, 1
    while true do
        local dot = sfind(path, ".", s, true)
        if not dot then break end
        local part = ssub(path, s, dot - 1)
        local nx = rawget(t, part)
        if type(nx) ~= "table" then
            nx = {}
            rawset(t, part, nx)
        end
        t, s = nx, dot + 1
    end
    local last = ssub(path, s)
    local old = rawget(t, last)
    if type(old) == "table" and type(value) == "table" and old ~= value then
        for k, v in next, old do
            if rawget(value, k) == nil then rawset(value, k, v) end
        end
    end
    rawset(t, last, value)
end
api.place = place

-- Class bindings. A class record holds the instance metatable, the method, getter and setter tables
-- (chained to the base class by metatables) and the class table with the static members.
function api.defclass(path, name)
    local methods, getters, setters, sgetters, ssetters = {}, {}, {}, {}, {}
    local cls = {}
    local rec = { name = name, methods = methods, getters = getters, setters = setters,
                  sgetters = sgetters, ssetters = ssetters, cls = cls }
    local mt = {}
    mt.__index = function(self, k)
        local m = methods[k]
        if m ~= nil then return m end
        local g = getters[k]
        if g ~= nil then return g(self) end
        error(format("'%s' has no member '%s'", name, tostring(k)), 2)
    end
    mt.__newindex = function(self, k, v)
        local s = setters[k]
        if s ~= nil then return s(self, v) end
        if getters[k] ~= nil then
            error(format("member '%s' of '%s' is read-only", tostring(k), name), 2)
        end
        error(format("'%s' has no member '%s'", name, tostring(k)), 2)
    end
    rec.mt = mt
    setmetatable(cls, {
        __index = function(_, k)
            local g = sgetters[k]
            if g ~= nil then return g() end
            local b = rec.base
            if b ~= nil then return b.cls[k] end
            return nil
        end,
        __newindex = function(t, k, v)
            local r = rec
            repeat
                local s = r.ssetters[k]
                if s ~= nil then return s(v) end
                if r.sgetters[k] ~= nil then
                    error(format("member '%s' of '%s' is read-only", tostring(k), r.name), 2)
                end
                r = r.base
            until r == nil
            rawset(t, k, v)
        end,
    })
    mt.__metatable = cls -- scripts must not reach __gc of a binding
    if path then place(path, cls) end
    return rec, mt
end

function api.setbase(rec, base)
    rec.base = base
    setmetatable(rec.methods, base and { __index = base.methods } or nil)
    setmetatable(rec.getters, base and { __index = base.getters } or nil)
    setmetatable(rec.setters, base and { __index = base.setters } or nil)
end

-- kind: 1 method, 2 getter, 3 setter, 4 static method, 5 static getter, 6 static setter,
-- 7 raw metamethod (never fails, no wrapper), 8 constant value
function api.addmember(rec, kind, name, fn, arity, results)
    if kind == 8 then rawset(rec.cls, name, fn) return end
    if kind == 7 then rec.mt[name] = fn return end
    local w = wrap(fn, arity, results)
    if kind == 1 then rec.methods[name] = w
    elseif kind == 2 then rec.getters[name] = w
    elseif kind == 3 then rec.setters[name] = w
    elseif kind == 4 then rawset(rec.cls, name, w)
    elseif kind == 5 then rec.sgetters[name] = w
    elseif kind == 6 then rec.ssetters[name] = w
    end
end

-- Dotted names: "A.B.f" is field f of field B of global A. Splits are cached.
local splits, nsplits = {}, 0
local function split(name)
    local parts = splits[name]
    if parts then return parts end
    parts = {}
    local s = 1
    while true do
        local dot = sfind(name, ".", s, true)
        if not dot then
            parts[#parts + 1] = ssub(name, s)
            break
        end
        parts[#parts + 1] = ssub(name, s, dot - 1)
        s = dot + 1
    end
    if nsplits >= 4096 then splits, nsplits = {}, 0 end
    splits[name] = parts
    nsplits = nsplits + 1
    return parts
end

local function resolve(name)
    local parts = split(name)
    local v = G
    for i = 1, #parts do
        if type(v) ~= "table" then return nil end
        v = v[parts[i]]
    end
    return v
end
api.resolve = resolve

function api.invoke(name, ...)
    local f = resolve(name)
    if type(f) ~= "function" then return MISSING end
    return f(...)
end

function api.setpath(path, value)
    local parts = split(path)
    local t = G
    for i = 1, #parts - 1 do
        local nx = t[parts[i]]
        if nx == nil then
            nx = {}
            t[parts[i]] = nx
        elseif type(nx) ~= "table" then
            return false
        end
        t = nx
    end
    t[parts[#parts]] = value
    return true
end

function api.get(t, k) return t[k] end
function api.set(t, k, v) t[k] = v end

function api.gcstep(n) return collectgarbage("step", n) end
function api.gcfull() collectgarbage("collect") end

-- Events: UpdateBeat, LateUpdateBeat and FixedUpdateBeat are tables with Add(fn[, obj]) and
-- Remove(fn[, obj]); the per-frame driver fires them. A handler added while the event fires runs from
-- the next time on; a removed one is not called again. A failing handler is logged and the others run.
local Event = {}
Event.__index = Event

local function newEvent(name)
    return setmetatable({ name = name, list = {}, depth = 0, dirty = false }, Event)
end

function Event:Add(fn, obj)
    if type(fn) ~= "function" then
        error(format("bad argument #1 to '%s:Add' (function expected, got %s)", self.name, type(fn)), 2)
    end
    local list = self.list
    list[#list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
    local list = self.list
    for i = 1, #list do
        local h = list[i]
        if not h.dead and h.fn == fn and h.obj == obj then
            h.dead = true
            if self.depth > 0 then self.dirty = true else tremove(list, i) end
            return true
        end
    end
    return false
end

function Event:Count()
    local n = 0
    for _, h in next, self.list do
        if not h.dead then n = n + 1 end
    end
    return n
end

function Event:__call(...)
    local list = self.list
    local n = #list
    self.depth = self.depth + 1
    for i = 1, n do
        local h = list[i]
        if not h.dead then
            local ok, err
            if h.obj ~= nil then
                ok, err = xpcall(h.fn, handlerText, h.obj, ...)
            else
                ok, err = xpcall(h.fn, handlerText, ...)
            end
            if not ok then rawlog(2, self.name .. " handler failed: " .. tostring(err)) end
        end
    end
    self.depth = self.depth - 1
    if self.depth == 0 and self.dirty then
        self.dirty = false
        local j = 0
        for i = 1, #list do
            local h = list[i]
            list[i] = nil
            if not h.dead then
                j = j + 1
                list[j] = h
            end
        end
    end
end

G.UpdateBeat = newEvent("UpdateBeat")
G.LateUpdateBeat = newEvent("LateUpdateBeat")
G.FixedUpdateBeat = newEvent("FixedUpdateBeat")

function api.fire(name, ...)
    local ev = G[name]
    if ev ~= nil then ev(...) end
end

-- Scripts come only from the script loader: require searches the preload table and then the loader;
-- loadfile and dofile go through the loader; nothing is read from loose files or native libraries.
local package = package
local loadscript = wrap(raw.load, 1, 3)

local function searcher(name)
    local f, msg, code = loadscript(name)
    if f then return f end
    if code == 1 then return "\n\t" .. msg end
    error(format("error loading module '%s':\n\t%s", tostring(name), tostring(msg)), 0)
end

package.loaders = { package.loaders[1], searcher }
package.path = ""
package.cpath = ""
package.loadlib = nil

function G.loadfile(name)
    if type(name) ~= "string" then
        error(format("bad argument #1 to 'loadfile' (string expected, got %s)", type(name)), 2)
    end
    local f, msg = loadscript(name)
    if f then return f end
    return nil, msg
end

local loadfile = G.loadfile
function G.dofile(name)
    local f, msg = loadfile(name)
    if not f then error(msg, 0) end
    return f()
end

-- LuaJIT re-raises an error of a __gc from whatever allocation ran the collection step, and a raise inside a
-- C# call kills the process. So every finalizer a script can install runs under pcall (a failure is logged):
-- newproxy metatables are reached only through a facade that guards __gc writes, debug.setmetatable guards
-- the __gc of a userdata's new metatable, and binding metatables are locked (see defclass).
local guarded = setmetatable({}, { __mode = "k" })
local function guardFinalizer(f)
    if guarded[f] then return f end
    local g = function(u)
        local ok, err = pcall(f, u)
        if not ok then rawlog(2, "__gc failed: " .. tostring(err)) end
    end
    guarded[g] = true
    return g
end

local newproxy = newproxy
if newproxy then
    G.newproxy = function(arg)
        local p = newproxy(arg)
        if arg == true then
            local mt = getmetatable(p)
            local facade = setmetatable({}, {
                __index = mt,
                __newindex = function(_, k, v)
                    if k == "__gc" and type(v) == "function" then v = guardFinalizer(v) end
                    rawset(mt, k, v)
                end,
            })
            rawset(mt, "__metatable", facade)
        end
        return p
    end
end

local dsetmetatable = debug.setmetatable
debug.setmetatable = function(o, mt)
    if type(o) == "userdata" and type(mt) == "table" then
        local f = rawget(mt, "__gc")
        if type(f) == "function" then rawset(mt, "__gc", guardFinalizer(f)) end
    end
    return dsetmetatable(o, mt)
end

-- Resumable-task bridge: coroutine.wait(seconds), coroutine.step([frames]) and coroutine.waitfor(waitable)
-- suspend the running coroutine until an engine task on the host's component finishes;
-- coroutine.start(f, ...) runs f as such a coroutine.
function api.taskbridge(start)
    local begin = wrap(start, 3, 0)
    local function waitOn(kind, value)
        local co = co_running()
        if co == nil then error("coroutine.wait and friends must run inside a coroutine", 3) end
        begin(kind, value, co)
        return co_yield()
    end
    coroutine.wait = function(seconds) return waitOn(1, seconds) end
    coroutine.step = function(frames) return waitOn(2, frames or 1) end
    coroutine.waitfor = function(waitable) return waitOn(3, waitable) end
    coroutine.start = function(f, ...)
        local co = co_create(f)
        local ok, err = co_resume(co, ...)
        if not ok then error(traceback(co, tostring(err)), 0) end
        return co
    end
end

function api.resume(co)
    if co_status(co) ~= "suspended" then return end
    local ok, err = co_resume(co)
    if not ok then error(traceback(co, tostring(err)), 0) end
end

-- x64 LuaJIT must place its machine code within reach of itself. In a .NET process that range can be taken
-- (the GC's reservation, malloc arenas); then every trace fails with "failed to allocate mcode memory" (27),
-- the JIT flushes everything, and each hot loop costs microseconds per iteration. Such a state runs
-- interpreted instead. A short loop here makes the first allocation happen at creation.
if jit and jit.attach and jit.off then
    local jitoff, attach = jit.off, jit.attach
    local function onTrace(what, _, _, _, err)
        if what == "abort" and err == 27 then
            attach(onTrace)
            jitoff()
            rawlog(1, "LuaJIT cannot place machine code near itself in this process: the JIT is off for this state")
        end
    end
    attach(onTrace, "trace")
    local n = 0
    for i = 1, 200 do n = n + i end
end

return api

using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmoranth.Lua.Native;

/// <summary>
/// Loads LuaJIT once per process. The library is opened by its exact name with RTLD_NOW | RTLD_GLOBAL
/// before any Lua call, because Debian's Lua C modules do not link Lua and must find the <c>lua_*</c>
/// symbols in the global scope; <see cref="NativeLibrary"/> would open it RTLD_LOCAL. The same handle
/// then serves every P/Invoke of this assembly. Unless something loaded it already (a preload), it is
/// opened where the address space around it is free, so that its JIT can place machine code
/// (<see cref="LibraryPlacement"/>).
/// </summary>
public static unsafe class LuaNative
{
    /// <summary>The exact file name of Debian's LuaJIT 2.1 (GC64) library.</summary>
    public const string LibraryName = "libluajit-5.1.so.2";

    /// <summary>The name the P/Invoke declarations use; the resolver maps it to the loaded handle.</summary>
    internal const string Lib = "luajit";

    internal const int RTLD_NOW = 0x2;
    internal const int RTLD_NOLOAD = 0x4;
    internal const int RTLD_GLOBAL = 0x100;

    private static readonly object s_lock = new();
    private static nint s_handle;
    private static string? s_error;

#pragma warning disable CA2255 // the resolver has to be in place before the first Lua call of any caller
    [ModuleInitializer]
    internal static void Init() => NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
#pragma warning restore CA2255

    /// <summary>The dlopen handle of LuaJIT; loads it on first use. Throws when it cannot be loaded.</summary>
    public static nint Handle
    {
        get
        {
            var h = s_handle;
            return h != 0 ? h : Load();
        }
    }

    private static nint Load()
    {
        lock (s_lock)
        {
            if (s_handle != 0) return s_handle;
            if (s_error is not null) throw new DllNotFoundException(s_error);
            var h = Dl.Open(LibraryName, RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD);
            if (h == 0) h = LibraryPlacement.Open(LibraryName, RTLD_NOW | RTLD_GLOBAL);
            if (h == 0)
            {
                s_error = $"cannot load {LibraryName}: {Dl.LastError()}";
                throw new DllNotFoundException(s_error);
            }
            s_handle = h;
            return h;
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Lib ? Handle : 0;

    /// <summary>Free address space within reach of LuaJIT's code (1 GB either side), in bytes: the room its
    /// JIT has for the machine code of every state. Loads the library; reads the process's memory map.</summary>
    public static ulong FreeBytesWithinReach
    {
        get
        {
            _ = Handle;
            return LibraryPlacement.FreeNear(LibraryName);
        }
    }

    /// <summary>Address of an exported LuaJIT symbol, or 0.</summary>
    public static nint Symbol(string name) => Dl.Sym(Handle, name);
}

/// <summary>libc's dynamic loader, used for LuaJIT itself and for the native Lua modules.</summary>
internal static unsafe class Dl
{
    private const string LibC = "libc.so.6";

    [DllImport(LibC, EntryPoint = "dlopen")]
    private static extern nint dlopen(byte* file, int mode);

    [DllImport(LibC, EntryPoint = "dlsym")]
    private static extern nint dlsym(nint handle, byte* name);

    [DllImport(LibC, EntryPoint = "dlerror")]
    private static extern byte* dlerror();

    public static nint Open(string file, int mode)
    {
        dlerror();
        fixed (byte* p = Utf8Z(file)) return dlopen(p, mode);
    }

    public static nint Sym(nint handle, string name)
    {
        dlerror();
        fixed (byte* p = Utf8Z(name)) return dlsym(handle, p);
    }

    public static string LastError()
    {
        var e = dlerror();
        return e == null ? "unknown error" : Marshal.PtrToStringUTF8((nint)e) ?? "unknown error";
    }

    private static byte[] Utf8Z(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}

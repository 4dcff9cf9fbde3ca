using System.Reflection;
using System.Runtime.InteropServices;

namespace Orrery.Lua.Native;

/// <summary>
/// Finds LuaJIT: the path in ORRERY_LUAJIT when set, else the library names used by Debian and other platforms.
/// On Linux the library is opened with RTLD_GLOBAL so that C modules loaded later (cjson, lpeg) resolve the
/// Lua API symbols against it.
/// </summary>
internal static partial class LuaLibraryResolver
{
    public const string EnvironmentVariable = "ORRERY_LUAJIT";

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly string[] CandidateNames =
    [
        "libluajit-5.1.so.2",
        "libluajit-5.1.so",
        "libluajit.so",
        "libluajit-5.1.2.dylib",
        "libluajit-5.1.dylib",
        "libluajit.dylib",
        "lua51.dll",
        "luajit.dll",
    ];

    private static readonly object Gate = new();
    private static bool installed;
    private static nint handle;

    public static void Install()
    {
        lock (Gate)
        {
            if (installed)
            {
                return;
            }

            installed = true;
            NativeLibrary.SetDllImportResolver(typeof(LuaLibraryResolver).Assembly, Resolve);
        }
    }

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LuaNative.Library)
        {
            return 0;
        }

        lock (Gate)
        {
            if (handle == 0)
            {
                handle = JitCodeSpace.LoadLibrary(Load);
            }

            return handle;
        }
    }

    private static nint Load() => Load(Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>Opens LuaJIT from <paramref name="configured"/> when given, else from the usual names; throws with a clear message when missing.</summary>
    internal static nint Load(string? configured)
    {
        var names = string.IsNullOrWhiteSpace(configured) ? CandidateNames : [configured];
        foreach (var name in names)
        {
            var h = OpenGlobal(name);
            if (h != 0)
            {
                return h;
            }
        }

        var tried = string.Join(", ", names);
        throw new DllNotFoundException(string.IsNullOrWhiteSpace(configured)
            ? $"LuaJIT was not found (tried {tried}). Install it (Debian: apt-get install libluajit-5.1-2) or set {EnvironmentVariable} to the library's path."
            : $"LuaJIT was not found at {EnvironmentVariable}=\"{configured}\". Point {EnvironmentVariable} at the LuaJIT shared library or unset it to search the usual names.");
    }

    private static nint OpenGlobal(string name)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return dlopen(name, RTLD_NOW | RTLD_GLOBAL);
            }
            catch (DllNotFoundException)
            {
                // No libc.so.6 (another C library): fall back to the runtime's loader below.
            }
            catch (EntryPointNotFoundException)
            {
            }
        }

        return NativeLibrary.TryLoad(name, out var h) ? h : 0;
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);
}

/*
 * Resolves the library names in this assembly's DllImport declarations to handles opened through
 * dlopen. The module initializer installs Resolve as the resolver; Resolve asks LuaHandle or
 * ShimHandle, which open their library on first use and cache the handle. LuaJIT comes first on
 * every path: ShimHandle and ModuleExport both read LuaHandle before they open anything. One lock
 * guards the cached handles and the module table. A failed load throws without caching anything,
 * so a later request tries again.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantrel.Lua.Native;

/// <summary>
/// Loads LuaJIT with global symbols before the first call into it (the native Lua modules,
/// lpeg and cjson, link against the symbols of the already loaded library), then hands that
/// handle to every DllImport of this assembly. NativeLibrary.Load would load it locally.
/// </summary>
internal static unsafe class NativeLoader
{
    internal const string LuaLibraryName = "luajit";
    internal const string ShimLibraryName = "vantrel_lua";

    /// <summary>
    /// Binds all symbols while the library loads, so a missing function fails inside Open with a
    /// message instead of at its first call.
    /// </summary>
    private const int RTLD_NOW = 2;
    /// <summary>
    /// Offers the library's symbols to libraries opened later. Only LuaJIT is opened with it; the
    /// shim and the modules pass RTLD_NOW alone.
    /// </summary>
    private const int RTLD_GLOBAL = 0x100;

    /// <summary>Candidate file names of LuaJIT; VANTREL_LUAJIT overrides them.</summary>
    private static readonly string[] s_luaNames = ["libluajit-5.1.so.2", "libluajit-5.1.so"];

    /// <summary>Folders searched for the native Lua modules (lpeg.so, cjson.so).</summary>
    internal static readonly string[] moduleFolders =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1",
        "/usr/lib/aarch64-linux-gnu/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib64/lua/5.1",
        "/usr/lib/lua/5.1",
    ];

    private static readonly object s_lock = new();
    private static IntPtr s_lua;
    private static IntPtr s_shim;
    /// <summary>
    /// Keyed by module name. Only successful loads are stored, and entries are never removed, so
    /// the handles stay valid for the life of the process.
    /// </summary>
    private static readonly Dictionary<string, IntPtr> s_modules = new();

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The resolver must be set before any DllImport of this assembly runs.")]
    internal static void Initialize()
    {
        NativeLibrary.SetDllImportResolver(typeof(NativeLoader).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name == LuaLibraryName) return LuaHandle;
        if (name == ShimLibraryName) return ShimHandle;
        // Zero hands the name back to the runtime's default search. libc.so.6 and libdl.so.2 go
        // this way, so Open can call dlopen while LuaHandle is still loading without recursing
        // into it.
        return IntPtr.Zero;
    }

    internal static IntPtr LuaHandle
    {
        get
        {
            if (s_lua != IntPtr.Zero) return s_lua;
            lock (s_lock)
            {
                // Another thread may have finished the load while this one waited for the lock.
                if (s_lua != IntPtr.Zero) return s_lua;
                // A non-empty VANTREL_LUAJIT replaces the whole candidate list, so the default
                // names are no fallback for a bad override. An empty value counts as unset.
                var names = Environment.GetEnvironmentVariable("VANTREL_LUAJIT") is { Length: > 0 } custom
                    ? [custom]
                    : s_luaNames;
                string error = "";
                foreach (var file in names)
                {
                    string failure = "";
                    var handle = CodeSpace.LoadApart(() => Open(file, RTLD_NOW | RTLD_GLOBAL, out failure));
                    // Each candidate overwrites the message: the exception lists all names tried
                    // but carries only the last one's failure.
                    error = failure;
                    if (handle != IntPtr.Zero) return s_lua = handle;
                }
                throw new DllNotFoundException("LuaJIT could not be loaded (" + string.Join(", ", names) + "): " + error);
            }
        }
    }

    internal static IntPtr ShimHandle
    {
        get
        {
            if (s_shim != IntPtr.Zero) return s_shim;
            // LuaJIT's global symbols must be present before the shim's own references are bound.
            _ = LuaHandle;
            lock (s_lock)
            {
                if (s_shim != IntPtr.Zero) return s_shim;
                var file = "lib" + ShimLibraryName + ".so";
                // Location is empty for an assembly bundled into a single file; the loop then
                // skips that entry and uses the base directory.
                var folders = new[] { Path.GetDirectoryName(typeof(NativeLoader).Assembly.Location), AppContext.BaseDirectory };
                string error = "not found";
                foreach (var folder in folders)
                {
                    if (string.IsNullOrEmpty(folder)) continue;
                    var path = Path.Combine(folder, file);
                    if (!File.Exists(path)) continue;
                    var handle = Open(path, RTLD_NOW, out error);
                    if (handle != IntPtr.Zero) return s_shim = handle;
                }
                throw new DllNotFoundException("The Lua binding shim " + file + " could not be loaded: " + error);
            }
        }
    }

    /// <summary>Address of an exported function of LuaJIT (luaopen_bit and the like).</summary>
    internal static IntPtr LuaExport(string name) => NativeLibrary.GetExport(LuaHandle, name);

    internal static IntPtr ShimExport(string name) => NativeLibrary.GetExport(ShimHandle, name);

    /// <summary>
    /// The address of <paramref name="symbol"/> in the native Lua module <paramref name="module"/>
    /// (for example "lpeg" and "luaopen_lpeg"), loaded once per process.
    /// </summary>
    internal static IntPtr ModuleExport(string module, string symbol)
    {
        _ = LuaHandle;
        IntPtr handle;
        lock (s_lock)
        {
            // A miss leaves handle at zero, which the check after the loop relies on to tell that
            // no folder gave a library.
            if (!s_modules.TryGetValue(module, out handle))
            {
                string error = "not found in " + string.Join(", ", moduleFolders);
                foreach (var folder in moduleFolders)
                {
                    var path = Path.Combine(folder, module + ".so");
                    if (!File.Exists(path)) continue;
                    handle = Open(path, RTLD_NOW, out error);
                    // A file that exists but fails to load does not end the search; the next
                    // folder is still tried.
                    if (handle != IntPtr.Zero) break;
                }
                if (handle == IntPtr.Zero)
                    throw new DllNotFoundException("The native Lua module " + module + " could not be loaded: " + error);
                s_modules[module] = handle;
            }
        }
        // The symbol is looked up on each call, as only the library handle is cached. A missing
        // symbol throws EntryPointNotFoundException.
        return NativeLibrary.GetExport(handle, symbol);
    }

    private static IntPtr Open(string file, int flags, out string error)
    {
        // dlopen expects a zero-terminated string, which GetBytes does not add by itself.
        var bytes = Encoding.UTF8.GetBytes(file + "\0");
        IntPtr handle;
        fixed (byte* p = bytes)
        {
            try
            {
                handle = Libc.dlopen(p, flags);
                // The message is read right after the failure, before another dl call can replace
                // it, and from the same library whose dlopen failed.
                error = handle == IntPtr.Zero ? Message(Libc.dlerror()) : "";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Older C libraries keep dlopen in libdl.
                handle = Libdl.dlopen(p, flags);
                error = handle == IntPtr.Zero ? Message(Libdl.dlerror()) : "";
            }
        }
        return handle;
    }

    private static string Message(byte* text) => text == null ? "unknown error" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";

    private static class Libc
    {
        [DllImport("libc.so.6", ExactSpelling = true)]
        internal static extern IntPtr dlopen(byte* file, int flags);

        [DllImport("libc.so.6", ExactSpelling = true)]
        internal static extern byte* dlerror();
    }

    private static class Libdl
    {
        [DllImport("libdl.so.2", ExactSpelling = true)]
        internal static extern IntPtr dlopen(byte* file, int flags);

        [DllImport("libdl.so.2", ExactSpelling = true)]
        internal static extern byte* dlerror();
    }
}

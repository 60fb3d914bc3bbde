using System.Runtime.InteropServices;

namespace Vantrel.Engine.Platform;

/// <summary>
/// Asks the X server and the OpenGL driver, before raylib is told to open a window, whether it can: raylib goes
/// on setting up drawing after a failed start and crashes the process, so a failure must be caught first.
/// The check's connection stays open until <see cref="Release"/>: an X server that lost its last client resets
/// and turns connections away for a moment, which would fail the window's own connection.
/// </summary>
internal static unsafe class DisplayCheck
{
    private static IntPtr s_x11;
    private static delegate* unmanaged[Cdecl]<byte*, IntPtr> s_open;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> s_close;
    private static delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int> s_queryExtension;
    private static IntPtr s_held;

    /// <summary>Why no window can be opened here, or null when one can (or when there is nothing to check).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!LoadX11()) return "the X11 client library (libX11.so.6) is not installed";

        Release();
        string? name = Marshal.PtrToStringUTF8(getenv("DISPLAY"u8));
        if (string.IsNullOrEmpty(name)) return "no display (DISPLAY is not set)";
        IntPtr display = s_open(null);
        // A server that is resetting refuses for a few milliseconds.
        for (int attempt = 0; display == IntPtr.Zero && attempt < 5; attempt++)
        {
            Thread.Sleep(50);
            display = s_open(null);
        }
        if (display == IntPtr.Zero) return $"cannot connect to the X display {name}";
        int opcode, firstEvent, firstError, hasGlx;
        fixed (byte* glx = "GLX\0"u8) hasGlx = s_queryExtension(display, glx, &opcode, &firstEvent, &firstError);
        if (hasGlx == 0)
        {
            s_close(display);
            return "the X display has no OpenGL (GLX) support";
        }

        // The same libraries the windowing layer looks for.
        foreach (var library in new[] { "libGLX.so.0", "libGL.so.1", "libGL.so" })
        {
            if (!NativeLibrary.TryLoad(library, out var gl)) continue;
            NativeLibrary.Free(gl);
            s_held = display;
            return null;
        }
        s_close(display);
        return "no OpenGL driver is installed (libGL.so.1)";
    }

    /// <summary>Closes the check's connection, once the window holds its own.</summary>
    public static void Release()
    {
        if (s_held == IntPtr.Zero) return;
        s_close(s_held);
        s_held = IntPtr.Zero;
    }

    private static bool LoadX11()
    {
        if (s_x11 != IntPtr.Zero) return true;
        // Kept loaded: the windowing layer loads it too, and unloading it under a live connection is unsafe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        s_open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        s_close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        s_queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        s_x11 = x11;
        return true;
    }

    private static IntPtr getenv(ReadOnlySpan<byte> name)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[^1] = 0;
        fixed (byte* p = z) return native_getenv(p);
    }

    [DllImport("libc.so.6", EntryPoint = "getenv")]
    private static extern IntPtr native_getenv(byte* name);
}

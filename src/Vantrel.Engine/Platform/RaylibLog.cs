using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantrel.Engine.Logging;

namespace Vantrel.Engine.Platform;

/// <summary>
/// Sends the device layer's own messages into the engine log (warnings and errors only: its start-up chatter
/// would break the one-line log) and remembers the last ones, so a failed start can say why.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly object s_lock = new();
    private static readonly List<string> s_recent = [];
    private static bool s_installed;

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Formatting the message needs the C library's vsnprintf; without it the layer prints for itself.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Forgets what was remembered (before an attempt whose failure should be explained).</summary>
    public static void ClearRecent()
    {
        lock (s_lock) s_recent.Clear();
    }

    /// <summary>The messages since <see cref="ClearRecent"/>, oldest first.</summary>
    public static string[] Recent()
    {
        lock (s_lock) return s_recent.ToArray();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args);
            lock (s_lock)
            {
                if (s_recent.Count >= 32) s_recent.RemoveAt(0);
                s_recent.Add(text);
            }
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + text);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning("raylib: " + text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = OperatingSystem.IsMacOS() ? vsnprintf_mac(buffer, size, format, args) : vsnprintf_linux(buffer, size, format, args);
        if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
    }

    [DllImport("libc.so.6", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf_linux(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libSystem.dylib", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf_mac(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

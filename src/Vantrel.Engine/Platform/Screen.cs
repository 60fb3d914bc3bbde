using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Platform;

/// <summary>The screen as the game sees it: the window's size and the display switches, one set per run.</summary>
public static class Screen
{
    /// <summary>Never let the screen sleep.</summary>
    public const int NeverSleep = -1;

    /// <summary>Leave sleeping to the system's settings.</summary>
    public const int SystemSetting = -2;

    private static ScreenState S => RunPart<ScreenState>.current;

    internal static IWindow? window
    {
        get => S.window;
        set => S.window = value;
    }

    public static int width => S.window?.width ?? 0;

    public static int height => S.window?.height ?? 0;

    /// <summary>Dots per inch of the display (the desktop's nominal 96).</summary>
    public static float dpi => 96f;

    /// <summary>Seconds without input before the screen may sleep, or <see cref="NeverSleep"/>.</summary>
    public static int sleepTimeout
    {
        get => S.sleepTimeout;
        set => S.sleepTimeout = value;
    }

    /// <summary>Whether the game asks for full screen. On the desktop the window follows the command line switch.</summary>
    public static bool fullScreen
    {
        get => S.fullScreen;
        set => S.fullScreen = value;
    }

    /// <summary>0: no vertical sync; 1: wait for every vertical blank.</summary>
    public static int vSyncCount
    {
        get => S.vSyncCount;
        set => S.vSyncCount = value;
    }
}

/// <summary>The screen of one run.</summary>
internal sealed class ScreenState
{
    public IWindow? window;
    public int sleepTimeout = Screen.SystemSetting;
    public bool fullScreen;
    public int vSyncCount;
}

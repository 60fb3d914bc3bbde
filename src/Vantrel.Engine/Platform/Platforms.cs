namespace Vantrel.Engine.Platform;

/// <summary>
/// The platform of the run in force. The run sets it at start-up (and puts the previous one back when it ends);
/// until then it is the desktop, reading the machine's interfaces, with a clipboard of its own.
/// </summary>
public static class Platforms
{
    private static IPlatform? s_current;

    public static IPlatform current
    {
        get
        {
            var platform = Volatile.Read(ref s_current);
            if (platform != null) return platform;
            platform = new DesktopPlatform();
            return Interlocked.CompareExchange(ref s_current, platform, null) ?? platform;
        }
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}

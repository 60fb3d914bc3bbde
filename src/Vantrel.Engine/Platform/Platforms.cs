using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Platform;

/// <summary>
/// The platform of the run in force. The run sets it at start-up; a run that sets none has the one of the run
/// (or process) it began in, and the process's is the desktop, reading the machine's interfaces, with a
/// clipboard of its own.
/// </summary>
public static class Platforms
{
    public static IPlatform current
    {
        get => InheritedPart<PlatformChoice>.current.platform;
        set => InheritedPart<PlatformChoice>.current.platform = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>The platform a run uses.</summary>
internal sealed class PlatformChoice : IInheritedPart<PlatformChoice>
{
    private IPlatform? _platform;

    public IPlatform platform
    {
        get
        {
            var platform = Volatile.Read(ref _platform);
            if (platform != null) return platform;
            platform = new DesktopPlatform();
            return Interlocked.CompareExchange(ref _platform, platform, null) ?? platform;
        }
        set => Volatile.Write(ref _platform, value);
    }

    public static PlatformChoice Inherit(PlatformChoice? from) => new() { _platform = from?.platform };
}

namespace Vantrel.Engine.Platform;

/// <summary>A platform whose answers the test sets; what the game asked to open is recorded, never opened.</summary>
public sealed class NullPlatform : IPlatform
{
    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public IClipboard clipboard { get; } = new MemoryClipboard();

    public DeviceInfo deviceInfo { get; set; } = new("Null", "null", "00000000000000000000000000000000", "Null OS", 1024);

    /// <summary>Every target handed to <see cref="Open"/>, in order.</summary>
    public List<string> opened { get; } = [];

    public bool Open(string target)
    {
        opened.Add(target);
        return true;
    }
}

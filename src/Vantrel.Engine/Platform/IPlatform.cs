namespace Vantrel.Engine.Platform;

/// <summary>
/// What the host asks of the device it runs on, beyond the window, the renderer and sound: how it reaches the
/// network, the clipboard, handing a file or address to the system, and what the device is.
/// </summary>
public interface IPlatform
{
    NetworkReachability internetReachability { get; }

    IClipboard clipboard { get; }

    DeviceInfo deviceInfo { get; }

    /// <summary>
    /// Hands a web address, or a file the host saved, to the system; false when it was not handed over.
    /// </summary>
    bool Open(string target);
}

namespace Vantrel.Engine.Platform;

/// <summary>What the device says about itself.</summary>
/// <param name="deviceModel">The hardware model ("PC" when the machine does not say).</param>
/// <param name="deviceName">The name the user gave the device (the host name on a desktop).</param>
/// <param name="deviceUniqueIdentifier">Stable for this device across runs; not the raw machine identifier.</param>
/// <param name="operatingSystem">The operating system and its version.</param>
/// <param name="systemMemorySize">The device's memory in MB.</param>
/// <param name="locale">The locale the user's messages are shown in ("zh_CN.UTF-8", "en_GB"), or null when none is set.</param>
public sealed record DeviceInfo(string deviceModel, string deviceName, string deviceUniqueIdentifier, string operatingSystem, int systemMemorySize,
    string? locale = null);

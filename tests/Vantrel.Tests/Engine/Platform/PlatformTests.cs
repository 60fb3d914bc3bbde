/*
 * Covers how the desktop and null platforms answer questions about network, device, clipboard and
 * opening targets, and how the script helpers in `Util` pass those answers on. Tests that go
 * through `Util` first set `Platforms.current`, which belongs to the run begun for each test,
 * while the others call a platform object directly. Expected values are either fixed in the test
 * data or worked out from the machine the test runs on.
 */
using System.Net.NetworkInformation;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Script;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Platform;

public sealed class PlatformTests : IDisposable
{
    // The platform chosen in a test is its run's; the run's end forgets it.
    private readonly RunContext _run = RunContext.Begin();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// One wired or wireless interface is enough for a local network, whatever stands beside it:
    /// `Wwanpp` with `GigabitEthernet` gives local, although the carrier type comes first. A list
    /// without such an interface counts as carrier, even for `Tunnel` and `Unknown`, and an empty
    /// list means not reachable.
    /// </summary>
    [Theory]
    [InlineData(new NetworkInterfaceType[0], NetworkReachability.NotReachable)]
    [InlineData(new[] { NetworkInterfaceType.Ethernet }, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(new[] { NetworkInterfaceType.Wireless80211 }, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(new[] { NetworkInterfaceType.Ppp }, NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(new[] { NetworkInterfaceType.Tunnel, NetworkInterfaceType.Unknown }, NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(new[] { NetworkInterfaceType.Wwanpp, NetworkInterfaceType.GigabitEthernet }, NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void The_desktop_takes_any_wired_or_wireless_interface_for_a_local_network_and_any_other_for_a_carrier(
        NetworkInterfaceType[] up, NetworkReachability expected) =>
        Assert.Equal(expected, DesktopPlatform.ReachabilityOf(up));

    [Fact]
    public void Without_a_choice_the_scripts_see_what_the_machine_interfaces_say()
    {
        // The expectation is computed from the live interfaces, so the test holds on a machine
        // with or without a network. Loopback is left out because it is normally up even when
        // nothing outside can be reached.
        var up = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback).ToList();
        // No reachability is passed here, so the platform has to ask the machine; the last test
        // passes one and gets that value back.
        Platforms.current = new DesktopPlatform();
        Assert.Equal(up.Count > 0, Util.NetAvailable);
        Assert.Equal(up.Any(n => n.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211
            or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT), Util.IsWifi);
    }

    [Fact]
    public void The_desktop_device_info_is_filled_and_stable_and_hides_the_machine_identifier()
    {
        // Two separate platform objects must report equal information, so the identifier cannot be
        // something drawn afresh for each instance.
        var a = new DesktopPlatform().deviceInfo;
        var b = new DesktopPlatform().deviceInfo;
        Assert.Equal(a, b);
        Assert.Equal(Environment.MachineName, a.deviceName);
        Assert.False(string.IsNullOrWhiteSpace(a.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(a.operatingSystem));
        Assert.True(a.systemMemorySize > 0);
        // The identifier has a fixed form of 40 lowercase hexadecimal digits.
        Assert.Matches("^[0-9a-f]{40}$", a.deviceUniqueIdentifier);
        // The file exists on many Linux systems but not on other platforms, where this check is
        // passed over. Trimming matters, since a trailing newline would keep the search from ever
        // matching.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), a.deviceUniqueIdentifier);
    }

    [Theory]
    [InlineData("ftp://example.com/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/file.apk")]
    [InlineData("/no/such/file.apk")]
    public void The_desktop_hands_over_neither_other_schemes_nor_files_it_cannot_find(string target)
    {
        using var log = new LogCapture();
        Assert.False(new DesktopPlatform().Open(target));
        // Exactly one line may match, and it repeats the target unchanged, so a refusal is logged
        // once and can be traced to its input.
        Assert.Single(log.Lines, "[warn] not opened (neither a web address nor a file): " + target);
    }

    [Fact]
    public void The_null_platform_answers_what_the_test_set_and_records_what_it_was_asked_to_open()
    {
        var platform = new NullPlatform();
        Assert.Equal("", platform.clipboard.GetText());
        platform.clipboard.SetText("copied 复制");
        Assert.Equal("copied 复制", platform.clipboard.GetText());
        // Setting null empties the clipboard, so readers get an empty string and never null.
        platform.clipboard.SetText(null!);
        Assert.Equal("", platform.clipboard.GetText());

        var device = new DeviceInfo("Tab 7", "kitchen tablet", "abc123", "Android OS 11", 3072);
        platform.deviceInfo = device;
        platform.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Same(device, platform.deviceInfo);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, platform.internetReachability);

        Assert.True(platform.Open("https://example.com/help"));
        Assert.True(platform.Open("/tmp/downloaded.apk"));
        // Both calls returned true, yet the targets are merely listed, in the order they were
        // asked for.
        Assert.Equal(["https://example.com/help", "/tmp/downloaded.apk"], platform.opened);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void The_scripts_helpers_read_the_platform_in_force(NetworkReachability reachability, bool available, bool wifi)
    {
        // The helpers are read again after each change of `Platforms.current`, so an answer cached
        // from the null platform would show up in the second check when the two disagree. A
        // carrier network counts as available but not as wifi.
        Platforms.current = new NullPlatform { internetReachability = reachability };
        Assert.Equal((available, wifi), (Util.NetAvailable, Util.IsWifi));
        Platforms.current = new DesktopPlatform(new MemoryClipboard(), reachability);
        Assert.Equal((available, wifi), (Util.NetAvailable, Util.IsWifi));
    }
}

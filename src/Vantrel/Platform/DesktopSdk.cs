using System.Security.Cryptography;
using System.Text.Json;
using Vantrel.Engine.Platform;

namespace Vantrel.Platform;

/// <summary>
/// The publisher SDK "com.zentavo.MyPlatform" as the desktop plays it. Its static methods take any arguments and
/// answer at once with a text; the answers of the SDK's own dialogs come a frame later through the message
/// path, as "ONSDKCallBack" with a JSON text (or "OnReLogin") to the object <see cref="SDKUtil.objectName"/>:
/// <list type="table">
/// <item><term>"init"</term><description>"" now; later {"event":"init","code":0}</description></item>
/// <item><term>"login"</term><description>"" now; later {"event":"login","code":0,"uid":…,"token":…}: the uid is
/// this device's, the token new for each login</description></item>
/// <item><term>"logout"</term><description>"" now; later {"event":"logout","code":0}</description></item>
/// <item><term>"switchAccount"</term><description>"" now; later "OnReLogin"</description></item>
/// <item><term>"pay"</term><description>"" now; later {"event":"pay","code":0,"order":"desktop-N"}: nothing is
/// charged, the order numbers count up</description></item>
/// <item><term>"getDeviceId"</term><description>this device's identifier (a hash, never the machine's own)</description></item>
/// <item><term>"exit"</term><description>"" now; later {"event":"exit","code":0}: the scripts decide whether to quit</description></item>
/// </list>
/// </summary>
public sealed class DesktopSdk
{
    private int _orders;

    internal DesktopSdk(StandInClass c)
    {
        c.Static("init", -1, _ => Later(Event("init")));
        c.Static("login", -1, _ => Later(Event("login") + ",\"uid\":\"" + JsonEncodedText.Encode(Uid()) + "\",\"token\":\"" + NewToken() + "\""));
        c.Static("logout", -1, _ => Later(Event("logout")));
        c.Static("switchAccount", -1, _ =>
        {
            PlatformMessages.Send(SDKUtil.objectName, nameof(SDKUtil.OnReLogin));
            return "";
        });
        c.Static("pay", -1, _ => Later(Event("pay") + ",\"order\":\"desktop-" + ++_orders + "\""));
        c.Static("getDeviceId", -1, _ => DeviceId());
        c.Static("exit", -1, _ => Later(Event("exit")));
    }

    /// <summary>The names the stand-in answers.</summary>
    public static IReadOnlyList<string> methods { get; } = ["init", "login", "logout", "switchAccount", "pay", "getDeviceId", "exit"];

    private static string Event(string name) => "{\"event\":\"" + name + "\",\"code\":0";

    private static string Later(string json)
    {
        PlatformMessages.Send(SDKUtil.objectName, nameof(SDKUtil.ONSDKCallBack), json + "}");
        return "";
    }

    private static string DeviceId() => Platforms.current.deviceInfo.deviceUniqueIdentifier;

    private static string Uid()
    {
        var id = DeviceId();
        return "desktop-" + (id.Length > 12 ? id[..12] : id);
    }

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}

using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Platform;
using Vantrel.Script;

namespace Vantrel;

/// <summary>
/// The scripts' calls into the publisher SDK, and the SDK's answers back to the scripts. The SDK answers through
/// the device's message path to the scene object named <see cref="objectName"/>, which the first scene makes
/// with this component and <see cref="UnDestroySDK"/>. What the SDK throws reaches the scripts as a script error.
/// </summary>
public class SDKUtil : Behaviour
{
    /// <summary>The scene object the SDK's answers are sent to.</summary>
    public const string objectName = "SDKUtil";

    public const string SdkClassName = "com.zentavo.MyPlatform";

    private const string Banner = "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!";

    /// <summary>For the scripts; the host does not use it.</summary>
    public string deviceid = "";

    private IJavaClass? _jc;
    private SDKUtil? _previous;

    /// <summary>The live instance of the run.</summary>
    public static SDKUtil? inst
    {
        get => RunContext.current.Get<SDKUtilState>().inst;
        set => RunContext.current.Get<SDKUtilState>().inst = value;
    }

    protected override void Awake()
    {
        _previous = inst;
        inst = this;
        _jc = JavaBridge.current.FindClass(SdkClassName);
    }

    // A second SDK object removes itself at once; the instance goes back to the one that stays.
    protected override void OnDestroy()
    {
        if (inst == this) inst = _previous is { destroyed: false } ? _previous : null;
    }

    /// <summary>Calls the SDK's static method <paramref name="func"/> with the values of <paramref name="param"/>.</summary>
    public string SDKCallAndriod(string func, object?[]? param)
    {
        Log.Info(Banner + "SDKCallAndriod:" + func);
        return Sdk.CallStatic<string>(func, param ?? []);
    }

    /// <summary>Calls the SDK's static method <paramref name="func"/> with no arguments (an empty list, not none).</summary>
    public string SDKCallAndriodNoParam(string func)
    {
        Log.Info(Banner + "SDKCallAndriodNoParam:" + func);
        return Sdk.CallStatic<string>(func, []);
    }

    public void SDKCallAndriodVoid(string func, object?[]? param)
    {
        Log.Info(Banner + "SDKCallAndriod:" + func);
        Sdk.CallStatic(func, param ?? []);
    }

    /// <summary>The SDK's answer: to the scripts' "SDKUtils"."ONSDKCallAndriod".</summary>
    public void ONSDKCallBack(string result) => Util.CallMethod("SDKUtils", "ONSDKCallAndriod", result);

    /// <summary>The SDK asks for a new login: "SDKUtils"."OnReLogin" with "".</summary>
    public void OnReLogin() => Util.CallMethod("SDKUtils", "OnReLogin", "");

    private IJavaClass Sdk => _jc ??= JavaBridge.current.FindClass(SdkClassName);
}

/// <summary>The run's live <see cref="SDKUtil"/>.</summary>
internal sealed class SDKUtilState
{
    public SDKUtil? inst;
}

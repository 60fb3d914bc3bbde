using Vantrel.Engine.Assets;

namespace Vantrel.Platform;

/// <summary>Lets object templates create the SDK object's parts and the two interface components that ask the activity.</summary>
public static class PlatformComponents
{
    /// <exception cref="ArgumentException">A type or field cannot be offered to templates.</exception>
    public static void Register()
    {
        ComponentRegistry.Allow<SDKUtil>(nameof(SDKUtil.deviceid));
        ComponentRegistry.Allow<UnDestroySDK>();
        ComponentRegistry.Allow<UIClipBoard>(nameof(UIClipBoard.input));
        ComponentRegistry.Allow<UINotch>();
    }
}

using Vantrel.Engine.Assets;
using Vantrel.Script;

namespace Vantrel.Ui;

/// <summary>Lets object templates create the touch relays, the repeat-press button, the press effect and the button binding.</summary>
public static class TouchComponents
{
    /// <exception cref="ArgumentException">A type or field cannot be offered to templates.</exception>
    public static void Register()
    {
        ComponentRegistry.Allow<TouchEventListener>();
        ComponentRegistry.Allow<UITouch>();
        ComponentRegistry.Allow<RepeatPressEventTrigger>(nameof(RepeatPressEventTrigger.interval));
        ComponentRegistry.Allow<UIButtonEffect>(nameof(UIButtonEffect.bColor), nameof(UIButtonEffect.scale), nameof(UIButtonEffect.matBk));
        ComponentRegistry.Allow<LuaBehaviour>();
    }
}

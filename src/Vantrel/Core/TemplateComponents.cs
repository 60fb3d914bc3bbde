using Vantrel.Animation;
using Vantrel.Engine.Assets;
using Vantrel.Resources;

namespace Vantrel.Core;

/// <summary>
/// The host's part of the allow-list of components object templates may create, filled at start-up before any
/// template loads. A type that cannot be offered is a fault of this build, so start-up stops on it.
/// </summary>
public static class TemplateComponents
{
    /// <exception cref="InvalidOperationException">A type or field cannot be offered to templates.</exception>
    public static void Register()
    {
        try
        {
            AnimationComponents.Register();
            ComponentRegistry.Allow<AutoUnloadTask>(nameof(AutoUnloadTask.assetPath), nameof(AutoUnloadTask.assetName));
            ComponentRegistry.Allow<SpriteData>(nameof(SpriteData.sprites));
            Ui.TweenComponents.Register();
            Ui.WidgetComponents.Register();
            Ui.TouchComponents.Register();
            Ui.DragComponents.Register();
            Platform.PlatformComponents.Register();
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("the host's template components cannot be registered: " + e.Message, e);
        }
    }
}

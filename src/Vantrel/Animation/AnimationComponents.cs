using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;

namespace Vantrel.Animation;

/// <summary>Lets object templates create the frame-animation components and set their editor fields.</summary>
public static class AnimationComponents
{
    public static void Register()
    {
        try
        {
            if (!ComponentRegistry.IsRegistered(nameof(BaseAnimation)))
                ComponentRegistry.Register<BaseAnimation>(null, nameof(BaseAnimation.startFloat), nameof(BaseAnimation.endFloat),
                    nameof(BaseAnimation.num));
            if (!ComponentRegistry.IsRegistered(nameof(SpriteMovie)))
                ComponentRegistry.Register<SpriteMovie>(null, nameof(SpriteMovie.FPS), nameof(SpriteMovie.SpriteFrames),
                    nameof(SpriteMovie.IsFloop), nameof(SpriteMovie.IsAutoPlay), nameof(SpriteMovie.IsAutoRemove));
            if (!ComponentRegistry.IsRegistered(nameof(SpriteRenderAnimation)))
                ComponentRegistry.Register<SpriteRenderAnimation>(null, nameof(SpriteRenderAnimation.sprites),
                    nameof(SpriteRenderAnimation.framesPerSecond), nameof(SpriteRenderAnimation.targetAlpha),
                    nameof(SpriteRenderAnimation.flag), nameof(SpriteRenderAnimation.fadeSpeed));
            if (!ComponentRegistry.IsRegistered(nameof(SpriteData)))
                ComponentRegistry.Register<SpriteData>(null, nameof(SpriteData.sprites));
        }
        catch (ArgumentException e)
        {
            Log.Warning("animation components not registered for templates: " + e.Message);
        }
    }
}

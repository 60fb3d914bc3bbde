using Vantrel.Engine.Assets;

namespace Vantrel.Animation;

/// <summary>Lets object templates create the frame-animation components and set their editor fields.</summary>
public static class AnimationComponents
{
    /// <exception cref="ArgumentException">A type or field cannot be offered to templates.</exception>
    public static void Register()
    {
        ComponentRegistry.Allow<BaseAnimation>(nameof(BaseAnimation.startFloat), nameof(BaseAnimation.endFloat),
            nameof(BaseAnimation.num));
        ComponentRegistry.Allow<SpriteMovie>(nameof(SpriteMovie.FPS), nameof(SpriteMovie.SpriteFrames),
            nameof(SpriteMovie.IsFloop), nameof(SpriteMovie.IsAutoPlay), nameof(SpriteMovie.IsAutoRemove));
        ComponentRegistry.Allow<SpriteRenderAnimation>(nameof(SpriteRenderAnimation.sprites),
            nameof(SpriteRenderAnimation.framesPerSecond), nameof(SpriteRenderAnimation.targetAlpha),
            nameof(SpriteRenderAnimation.flag), nameof(SpriteRenderAnimation.fadeSpeed));
        ComponentRegistry.Allow<SpriteData>(nameof(SpriteData.sprites));
    }
}

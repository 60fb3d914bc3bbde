/*
 * Gives ComponentRegistry the component types that templates may create, each with the names of
 * the fields a template may set on it. Register is a flat run of Allow calls and keeps no state of
 * its own. A type passed without names offers no field here, so a new widget or a new editor field
 * has to be added to this list as well as to its class.
 */
using Vantrel.Engine.Assets;

namespace Vantrel.Ui;

/// <summary>Lets object templates create the widgets and layout helpers and set their editor fields.</summary>
public static class WidgetComponents
{
    /// <exception cref="ArgumentException">A type or field cannot be offered to templates.</exception>
    public static void Register()
    {
        // The public tween field is left out because it is run-time state: To fills it and Kill
        // clears it.
        ComponentRegistry.Allow<UITween>();
        ComponentRegistry.Allow<UIParam>(nameof(UIParam.param));
        ComponentRegistry.Allow<ComBase>();
        ComponentRegistry.Allow<UIMovie>(nameof(UIMovie.SpriteFrames), nameof(UIMovie.FPS), nameof(UIMovie.IsAutoPlay), nameof(UIMovie.IsLoop));
        ComponentRegistry.Allow<TypeWriterEffect>(nameof(TypeWriterEffect.charsPerSecond));
        ComponentRegistry.Allow<FadingMessage>(nameof(FadingMessage.DURATION), nameof(FadingMessage.guiText));
        // The spelling "Szie" is the fields' own and nameof passes it on, so a template has to use
        // it too; renaming a field changes the registered name without a compile error.
        ComponentRegistry.Allow<UILangSize>(nameof(UILangSize.cnSzie), nameof(UILangSize.enSzie));
        ComponentRegistry.Allow<UILocalize>(nameof(UILocalize.key));
        ComponentRegistry.Allow<UIFollowObj>(nameof(UIFollowObj.offset));
        ComponentRegistry.Allow<UIFollowObj_Sorting>(nameof(UIFollowObj_Sorting.sortingOnUpdate));
        ComponentRegistry.Allow<UITool>();
        ComponentRegistry.Allow<RectFor3DMask>(nameof(RectFor3DMask.maxRectRt), nameof(RectFor3DMask.cornerSize), nameof(RectFor3DMask.recOff));
        ComponentRegistry.Allow<RectFor3DMaskUI>(nameof(RectFor3DMaskUI.sortingOrder), nameof(RectFor3DMaskUI.sortingLayerName),
            nameof(RectFor3DMaskUI.maxRectRt));
        ComponentRegistry.Allow<AdjustPivot>();
        ComponentRegistry.Allow<AdjustLayout>(nameof(AdjustLayout.MatchHeight));
        ComponentRegistry.Allow<AutoBackgroundImgSize>();
        ComponentRegistry.Allow<SizeFollow>(nameof(SizeFollow.content), nameof(SizeFollow.Horizontal), nameof(SizeFollow.Vertical));
        ComponentRegistry.Allow<ScaleWithMainCamera>();
        ComponentRegistry.Allow<RendererDepth>(nameof(RendererDepth.order));
        ComponentRegistry.Allow<UIDepth>(nameof(UIDepth.order), nameof(UIDepth.isUI));
        ComponentRegistry.Allow<ChangeRenderQueue>(nameof(ChangeRenderQueue.renderQueue));
        ComponentRegistry.Allow<UIPanelParticle>(nameof(UIPanelParticle.offset));
        ComponentRegistry.Allow<UIModelPanel>(nameof(UIModelPanel.tex), nameof(UIModelPanel.w), nameof(UIModelPanel.h));
        // No field is offered: isClone is static and lives in the run's context, not on the
        // component.
        ComponentRegistry.Allow<UnDestroy>();
    }
}

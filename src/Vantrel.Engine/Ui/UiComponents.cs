/*
 * Fills ComponentRegistry with the interface component types through one generic call per type,
 * then passes on to the registration in Controls, so one call to Register runs both.
 */
using Vantrel.Engine.Assets;

namespace Vantrel.Engine.Ui;

/// <summary>The interface types object templates may create, with the members they set.</summary>
internal static class UiComponents
{
    public static void Register()
    {
        // The member names are plain strings that the compiler does not check, so renaming one of
        // these RectTransform members means changing its string here too. The calls below pass no
        // names and rely on what Register does without a list.
        ComponentRegistry.Register<RectTransform>(null, "localPosition", "localRotation", "localScale", "localEulerAngles",
            "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "anchoredPosition3D", "offsetMin", "offsetMax");
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasScaler>();
        ComponentRegistry.Register<GraphicRaycaster>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<RawImage>();
        ComponentRegistry.Register<Text>();
        ComponentRegistry.Register<EmptyGraphic>();
        ComponentRegistry.Register<RectMask2D>();
        ComponentRegistry.Register<Mask>();
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.Register<GridLayoutGroup>();
        ComponentRegistry.Register<ContentSizeFitter>();
        ComponentRegistry.Register<LayoutElement>();
        ComponentRegistry.Register<TextMesh>();
        Controls.ControlComponents.Register();
    }
}

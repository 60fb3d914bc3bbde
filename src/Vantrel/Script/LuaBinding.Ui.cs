using Vantrel.Engine.Assets;
using Vantrel.Engine.Ui;
using Vantrel.Lua.Binding;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The engine's interface classes: canvases, rect transforms, graphics, text, masks, layout.
    private static void DeclareEngineUi(LuaModuleBuilder engine)
    {
        engine.Class<RectTransform>()
            .Methods("GetWorldCorners", "GetLocalCorners", "SetSizeWithCurrentAnchors", "SetInsetAndSizeFromParentEdge")
            .Members(ReadWrite, "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "anchoredPosition3D", "offsetMin", "offsetMax")
            .Members(Read, "rect");
        engine.Enum<RectTransform.Edge>("RectTransform_Edge");
        engine.Enum<RectTransform.Axis>("RectTransform_Axis");
        engine.Class(typeof(RectTransformUtility))
            .Methods("ScreenPointToLocalPointInRectangle", "ScreenPointToWorldPointInRectangle", "RectangleContainsScreenPoint",
                "WorldToScreenPoint", "ScreenPointToRay", "FlipLayoutOnAxis");
        engine.Enum<RenderMode>();
        engine.Class<Canvas>()
            .Methods("ForceUpdateCanvases")
            .Members(ReadWrite, "renderMode", "worldCamera", "planeDistance", "overrideSorting", "sortingOrder", "sortingLayerID",
                "sortingLayerName", "scaleFactor", "referencePixelsPerUnit")
            .Members(Read, "isRootCanvas", "rootCanvas", "pixelRect");
        engine.Lazy<CanvasScaler>(c => c
            .Members(ReadWrite, "uiScaleMode", "screenMatchMode", "referenceResolution", "matchWidthOrHeight", "scaleFactor", "referencePixelsPerUnit"));
        engine.Lazy<GraphicRaycaster>(c => c.Methods("TopMost").Members(ReadWrite, "ignoreReversedGraphics"));
        engine.Class<Graphic>()
            .Methods("SetVerticesDirty", "SetMaterialDirty", "SetLayoutDirty", "SetAllDirty", "SetNativeSize", "CrossFadeColor", "CrossFadeAlpha")
            .Members(ReadWrite, "color", "material", "raycastTarget")
            .Members(Read, "materialForRendering", "mainTexture", "rectTransform", "canvas", "depth", "defaultGraphicMaterial", "tintColor");
        engine.Class<MaskableGraphic>().Members(ReadWrite, "maskable");
        engine.Enum<Image.Type>("Image_Type");
        engine.Enum<Image.FillMethod>("Image_FillMethod");
        engine.Class<Image>()
            .Members(ReadWrite, "sprite", "overrideSprite", "type", "preserveAspect", "fillCenter", "fillMethod", "fillOrigin", "fillAmount",
                "pixelsPerUnitMultiplier")
            .Members(Read, "hasBorder", "pixelsPerUnit", "preferredWidth", "preferredHeight");
        engine.Class<RawImage>().Members(ReadWrite, "texture", "uvRect");
        engine.Lazy<EmptyGraphic>(c => { });
        engine.Enum<TextAnchor>();
        engine.Enum<FontStyle>();
        engine.Enum<HorizontalWrapMode>();
        engine.Enum<VerticalWrapMode>();
        engine.Class<Font>().Methods("FromFile").Members(Read, "dataSize");
        engine.Class<Text>()
            .Members(ReadWrite, "text", "font", "fontSize", "fontStyle", "lineSpacing", "supportRichText", "richText", "alignment",
                "horizontalOverflow", "verticalOverflow", "resizeTextForBestFit", "resizeTextMinSize", "resizeTextMaxSize")
            .Methods("GetCaretRect", "GetCharacterIndexAt")
            .Members(Read, "preferredWidth", "preferredHeight", "fontSizeUsedForBestFit", "lineCount");
        engine.Enum<TextAlignment>();
        engine.Class<TextMesh>()
            .Members(ReadWrite, "text", "font", "fontSize", "fontStyle", "characterSize", "lineSpacing", "offsetZ", "anchor", "alignment",
                "richText", "color");
        engine.Lazy<RectMask2D>(c => c.Methods("IsRaycastLocationValid").Members(ReadWrite, "padding").Members(Read, "rectTransform"));
        engine.Lazy<Mask>(c => c.Methods("MaskEnabled", "IsRaycastLocationValid").Members(ReadWrite, "showMaskGraphic").Members(Read, "graphic", "rectTransform"));
        engine.Class<RectOffset>().Constructors().Members(ReadWrite, "left", "right", "top", "bottom").Members(Read, "horizontal", "vertical");
        engine.Class<LayoutGroup>().Members(ReadWrite, "padding", "childAlignment").Members(Read, "minWidth", "preferredWidth", "minHeight", "preferredHeight");
        engine.Class<HorizontalOrVerticalLayoutGroup>()
            .Members(ReadWrite, "spacing", "childForceExpandWidth", "childForceExpandHeight", "childControlWidth", "childControlHeight", "reverseArrangement");
        engine.Lazy<HorizontalLayoutGroup>(c => { });
        engine.Lazy<VerticalLayoutGroup>(c => { });
        engine.Enum<GridLayoutGroup.Corner>("GridLayoutGroup_Corner");
        engine.Enum<GridLayoutGroup.Axis>("GridLayoutGroup_Axis");
        engine.Enum<GridLayoutGroup.Constraint>("GridLayoutGroup_Constraint");
        engine.Class<GridLayoutGroup>().Members(ReadWrite, "cellSize", "spacing", "startCorner", "startAxis", "constraint", "constraintCount");
        engine.Enum<ContentSizeFitter.FitMode>("ContentSizeFitter_FitMode");
        engine.Lazy<ContentSizeFitter>(c => c.Members(ReadWrite, "horizontalFit", "verticalFit"));
        engine.Lazy<LayoutElement>(c => c.Members(ReadWrite, "ignoreLayout", "minWidth", "minHeight", "preferredWidth", "preferredHeight",
            "flexibleWidth", "flexibleHeight", "layoutPriority"));
        engine.Class(typeof(LayoutRebuilder)).Methods("MarkLayoutForRebuild", "ForceRebuildLayoutImmediate");
        engine.Delegate<Canvas.WillRenderCanvases>("Canvas_WillRenderCanvases");
        engine.Delegate<RectTransform.ReapplyDrivenProperties>("RectTransform_ReapplyDrivenProperties");
        engine.Class(typeof(LayoutUtility)).Methods("GetMinSize", "GetPreferredSize", "GetFlexibleSize", "GetMinWidth", "GetPreferredWidth",
            "GetFlexibleWidth", "GetMinHeight", "GetPreferredHeight", "GetFlexibleHeight");
    }
}

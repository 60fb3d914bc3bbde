/*
 * Creates the object tree of the update screen in code and returns the control that drives it.
 * Build makes the root with its canvas, then the status line, bar, version text and alert, and
 * attaches CheckVersionControl at the end. Add and AddButton make the parts, both resting on Rect,
 * which creates and parents one object; Style sets up the texts. The object names are a contract
 * with the paths that CheckVersionControl.Awake searches, so a renamed or moved part leaves its
 * handle null.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Update;

/// <summary>
/// Builds the update screen of the first scene: an overlay canvas over everything with a status line and a
/// progress bar near the bottom, the installed version in the corner and an alert box, hidden until needed.
/// Its parts sit at the child paths <see cref="CheckVersionControl"/> looks for.
/// </summary>
public static class UpdateScreen
{
    /// <summary>The name of the screen's root object.</summary>
    public const string Name = "UpdateScreen";

    /// <summary>Above the game's own interface, so that an alert is never hidden.</summary>
    public const int SortingOrder = 30000;

    private static readonly Color Panel = new(0.11f, 0.13f, 0.17f, 0.96f);
    private static readonly Color Gold = new(0.91f, 0.73f, 0.29f, 1f);
    /// <summary>
    /// Black with partial alpha, here and in Shade, darkens what lies behind without hiding it.
    /// </summary>
    private static readonly Color Track = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.5f);

    /// <summary>
    /// Does not look for an existing screen: a second call builds another root, and
    /// CheckVersionControl.inst then refers to the newer one.
    /// </summary>
    public static CheckVersionControl Build(Scene scene)
    {
        // The alert's buttons get their clicks through an event system, so one is made only when
        // the scene has none yet.
        if (EventSystem.current == null) new SceneObject("EventSystem", scene).AddComponent<EventSystem>();
        var root = new SceneObject(Name, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var t = root.transform;

        var tips = Add<Text>("VersionTips", t, new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(1200, 40));
        Style(tips, 26, Color.white, TextAnchor.MiddleCenter);

        var barBg = Add<Image>("VersionBarBg", t, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1200, 22));
        barBg.color = Track;
        barBg.raycastTarget = false;
        // The slider is 8 units smaller than its 1200 x 22 background both ways, which leaves a
        // 4-unit border all round.
        var bar = Add<Slider>("VersionBar", barBg.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1192, 14));
        // With a zero size the fill covers just the area between its anchors: the full height of
        // the bar and, at value 0, no width.
        var fill = Rect("Fill", bar.transform, Vector2.zero, Vector2.zero);
        fill.anchorMin = Vector2.zero;
        fill.anchorMax = new Vector2(0f, 1f);
        var fillImage = fill.sceneObject.AddComponent<Image>();
        fillImage.color = Gold;
        fillImage.raycastTarget = false;
        // The bar only displays progress; without a transition, being non-interactable does not
        // tint it.
        bar.interactable = false;
        bar.transition = Selectable.Transition.None;
        bar.fillRect = fill;
        // The range makes SetProgress take a fraction: 0.25 fills a quarter of the bar.
        bar.minValue = 0f;
        bar.maxValue = 1f;
        bar.value = 0f;

        // It stays when the game starts: small, in the corner.
        var version = Add<Text>("Text_Version", t, new Vector2(1f, 0f), new Vector2(-10, 4), new Vector2(400, 24), new Vector2(1f, 0f));
        Style(version, 16, new Color(1f, 1f, 1f, 0.6f), TextAnchor.LowerRight);

        // The zero size counts from the anchors, so once they are moved to opposite corners the
        // shade covers the whole canvas.
        var alert = Add<Image>("AlertLayer", t, Vector2.zero, Vector2.zero, Vector2.zero);
        var alertRect = (RectTransform)alert.transform;
        alertRect.anchorMin = Vector2.zero;
        alertRect.anchorMax = Vector2.one;
        alert.color = Shade;
        var center = Add<Image>("Center", alert.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(760, 360));
        center.color = Panel;
        var message = Add<Text>("Text", center.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(660, 180));
        Style(message, 28, Color.white, TextAnchor.MiddleCenter);
        AddButton("Button_Ok", center.transform, new Vector2(-150, -110), new Vector2(220, 70), "OK", Gold, Color.black);
        AddButton("Button_Cancel", center.transform, new Vector2(150, -110), new Vector2(220, 70), "Cancel", new Color(0.35f, 0.37f, 0.42f, 1f), Color.white);
        var close = AddButton("Button_Close", center.transform, Vector2.zero, new Vector2(56, 56), "×", new Color(0.35f, 0.37f, 0.42f, 1f), Color.white);
        var closeRect = (RectTransform)close.transform;
        // Moved from the panel's centre to its top right corner. The position is set after the
        // anchors it counts from: 36 units in, less half of 56, leaves an 8-unit margin.
        closeRect.anchorMin = closeRect.anchorMax = Vector2.one;
        closeRect.anchoredPosition = new Vector2(-36, -36);
        alert.sceneObject.SetActive(false);

        // Comes last because Awake looks up the parts and hooks the buttons once; a part added
        // later would stay unknown to it.
        return root.AddComponent<CheckVersionControl>();
    }

    private static Button AddButton(string name, Transform parent, Vector2 position, Vector2 size, string caption, Color fill, Color ink)
    {
        var image = Add<Image>(name, parent, new Vector2(0.5f, 0.5f), position, size);
        image.color = fill;
        var button = image.sceneObject.AddComponent<Button>();
        // This "Text" lies below the button, so it does not clash with the message at
        // "AlertLayer/Center/Text".
        var label = Add<Text>("Text", image.transform, new Vector2(0.5f, 0.5f), Vector2.zero, size);
        Style(label, 28, ink, TextAnchor.MiddleCenter);
        label.text = caption;
        label.raycastTarget = false;
        return button;
    }

    private static void Style(Text text, int size, Color color, TextAnchor alignment)
    {
        text.fontSize = size;
        text.color = color;
        text.alignment = alignment;
        text.raycastTarget = false;
    }

    /// <summary>
    /// Both anchors share one point, so size is the part's real size and position runs from that
    /// point to the pivot, the centre unless given. Position is therefore set again after them.
    /// </summary>
    private static T Add<T>(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        where T : Component, new()
    {
        var rect = Rect(name, parent, position, size);
        rect.anchorMin = rect.anchorMax = anchor;
        rect.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = position;
        return rect.sceneObject.AddComponent<T>()!;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.sceneObject.scene);
        // A layout part needs a RectTransform, so a plain transform is replaced before parenting.
        var rect = o.transform as RectTransform ?? o.ReplaceTransform<RectTransform>();
        // False keeps the local values instead of the world pose, so the part takes on its
        // parent's scale.
        rect.SetParent(parent, false);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }
}

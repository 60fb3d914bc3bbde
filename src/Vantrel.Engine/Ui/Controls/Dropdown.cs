/*
 * Keeps a list of options and a chosen index, and builds the open list afresh each time it is
 * shown. Show makes a full-screen blocker, takes the template or a new panel, gives it a canvas
 * sorted one step above the blocker and fills it with one DropdownItem per option. A click on an
 * item goes through Choose, which sets the value and then calls Hide; a click on the blocker calls
 * Hide directly. Hide removes whatever Show made, and also runs on disabling and destruction so
 * that no list outlives its dropdown. Value changes pass through Set, which limits the index and
 * decides whether listeners hear of it.
 */
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// A choice among <see cref="options"/>: the caption shows the chosen one; a click opens the list above everything
/// else, a click on an item chooses it and closes the list, a click anywhere else closes it. The list is the
/// <see cref="template"/> when one is set (shown, with the items built into it) or a panel built for the occasion.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>One choice: a text and an optional picture.</summary>
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text) => this.text = text;

        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string text { get; set; } = "";

        public Sprite? image { get; set; }
    }

    // The open list sorts above every canvas the game uses.
    private const int ListSortingOrder = 30000;
    // Lists longer than this many items scroll.
    private const int VisibleItems = 6;

    private readonly List<OptionData> _options = [];
    /// <summary>
    /// Index into _options. It may lie outside the list before Awake or after the options are
    /// replaced; Set and OnEnable bring it back into range.
    /// </summary>
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;
    /// <summary>
    /// Tells Hide whether the list is the caller's template, which is only switched off, or a built
    /// panel, which is destroyed.
    /// </summary>
    private bool _listIsTemplate;
    /// <summary>
    /// The items of the open list, kept apart from it because they must be destroyed even when the
    /// template holding them stays.
    /// </summary>
    private readonly List<SceneObject> _items = [];

    /// <summary>
    /// False until Awake has run; until then Set stores its input unchecked and neither refreshes
    /// the caption nor notifies.
    /// </summary>
    private bool _awake;

    public UiEvent<int> onValueChanged { get; set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    /// <summary>Shows the chosen option's picture.</summary>
    public Image? captionImage { get; set; }

    /// <summary>The list's panel, kept inactive while the list is closed.</summary>
    public RectTransform? template { get; set; }

    /// <summary>The look of the items' text (font, size, colour); the caption's when none is set.</summary>
    public Text? itemText { get; set; }

    /// <summary>Height of one item in the list; the dropdown's own height when 0.</summary>
    public float itemHeight { get; set; }

    /// <summary>
    /// Setting copies the entries into the existing list and drops null ones. The chosen index
    /// stays as it was, so an index past the new end shows an empty caption.
    /// </summary>
    public List<OptionData> options
    {
        get => _options;
        set
        {
            _options.Clear();
            if (value != null) _options.AddRange(value.Where(o => o != null));
            RefreshShownValue();
        }
    }

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// A list that was destroyed or switched off from elsewhere counts as closed.
    /// </summary>
    public bool isShown => _list is { destroyed: false } l && l.activeSelf;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public void AddOptions(List<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts) _options.Add(new OptionData(t ?? ""));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _options.AddRange(list.Where(o => o != null));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the choice to 0 without raising onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>
    /// Copies the chosen option to the caption. An index outside the options gives an empty text
    /// and no picture, and the caption image is disabled when there is no picture to show.
    /// </summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (captionText is { destroyed: false } c) c.text = option?.text ?? "";
        if (captionImage is { destroyed: false } i)
        {
            i.sprite = option?.image;
            i.enabled = option?.image != null;
        }
    }

    private void Set(int input, bool sendCallback)
    {
        // A template may set the value before the options: it is kept and brought into range once enabled.
        if (!_awake)
        {
            _value = input;
            return;
        }
        // With three options an input of 7 becomes 2 and one of -1 becomes 0; with no options the
        // value is 0.
        int v = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
        // The comparison uses the limited index, so asking for 7 when 2 of three options is
        // already chosen raises no event.
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (isShown) Hide();
        else Show();
    }

    /// <summary>
    /// Only opens: while the list is shown, Show returns at once, so submitting again does not
    /// close it.
    /// </summary>
    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the list (nothing happens when it is open, or the dropdown cannot be used).</summary>
    public void Show()
    {
        if (!isActiveAndEnabled || !IsInteractable() || isShown) return;
        // The blocker needs a root canvas to hang under; without one nothing is opened.
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root == null) return;

        _blocker = MakeBlocker(root);
        var own = (RectTransform)transform;
        // An item height of 0 or less falls back to the dropdown's own height, but to no less than
        // 20 units.
        float height = itemHeight > 0 ? itemHeight : MathF.Max(20f, own.rect.height);

        RectTransform panel, content;
        if (template is { destroyed: false } t)
        {
            _listIsTemplate = true;
            panel = t;
            // Items go into the template's scroll content when it has one, looked for among
            // inactive children too, otherwise straight into the template.
            content = t.GetComponentInChildren<ScrollRect>(true)?.content ?? t;
        }
        else
        {
            _listIsTemplate = false;
            panel = MakePanel(own, height, out content);
        }
        _list = panel.sceneObject;
        // A template keeps its canvas and raycaster between openings, so they are added only when
        // absent.
        var canvas = _list.GetComponent<Canvas>() ?? _list.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder;
        if (_list.GetComponent<GraphicRaycaster>() == null) _list.AddComponent<GraphicRaycaster>();

        // Makes the content as tall as its items, so that it can scroll: eight options of height
        // 30 give 240, against a built panel of 180. A template without scroll content keeps its
        // own size.
        if (content != panel) content.sizeDelta = new Vector2(content.sizeDelta.x, _options.Count * height);
        for (int i = 0; i < _options.Count; i++) _items.Add(MakeItem(content, i, height));
        // Switched on only after the items are in place.
        _list.SetActive(true);
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        foreach (var item in _items)
        {
            if (item.destroyed) continue;
            item.SetActive(false);
            Destroy(item);
        }
        _items.Clear();
        if (_list is { destroyed: false } list)
        {
            list.SetActive(false);
            if (!_listIsTemplate) Destroy(list);
        }
        _list = null;
        if (_blocker is { destroyed: false } b)
        {
            b.SetActive(false);
            Destroy(b);
        }
        _blocker = null;
    }

    protected override void Awake()
    {
        base.Awake();
        _awake = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (template is { destroyed: false } t && t.sceneObject.activeSelf) t.sceneObject.SetActive(false);
        // Brings a value stored before Awake into range, without an event: 5 with three options
        // becomes 2.
        _value = _options.Count == 0 ? 0 : Math.Clamp(_value, 0, _options.Count - 1);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        Hide();
        base.OnDestroy();
        onValueChanged.RemoveAllListeners();
    }

    /// <summary>
    /// Sets the value first, so listeners are called before the list is closed.
    /// </summary>
    internal void Choose(int index)
    {
        Set(index, true);
        Hide();
    }

    private static RectTransform NewRect(string name, Transform parent)
    {
        var o = new SceneObject(name);
        var rt = o.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    // Covers the whole screen just under the list, so that a click anywhere else closes it.
    private SceneObject MakeBlocker(Canvas root)
    {
        var rt = NewRect("Blocker", root.transform);
        // Anchors at opposite corners and no extra size stretch the blocker over the whole root
        // canvas.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        var c = rt.sceneObject.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = ListSortingOrder - 1;
        rt.sceneObject.AddComponent<GraphicRaycaster>();
        rt.sceneObject.AddComponent<EmptyGraphic>();
        rt.sceneObject.AddComponent<DropdownBlocker>().owner = this;
        return rt.sceneObject;
    }

    private RectTransform MakePanel(RectTransform own, float itemHeight, out RectTransform content)
    {
        var panel = NewRect("Dropdown List", own);
        panel.sceneObject.SetActive(false);
        // Room for one to six items: no options still give one row, three of height 30 give 90,
        // ten give 180.
        float h = Math.Min(Math.Max(_options.Count, 1), VisibleItems) * itemHeight;
        // Hangs below the dropdown, or above it when it would leave the screen.
        bool above = false;
        if (GetComponentInParent<Canvas>()?.rootCanvas.rectTransform is { } rootRect)
        {
            // Takes the point where the panel's lower edge would lie into the root canvas's space.
            // For a dropdown whose lower edge is at -15 and a panel 180 high, that is the point at
            // -195 in its own space.
            var bottom = rootRect.InverseTransformPoint(own.TransformPoint(new Vector3(0, own.rect.yMin - h, 0)));
            above = bottom.y < rootRect.rect.yMin;
        }
        // Both anchors sit on the edge the panel hangs from and the pivot on the panel's facing
        // edge, so it touches the dropdown and takes its width.
        panel.anchorMin = new Vector2(0f, above ? 1f : 0f);
        panel.anchorMax = new Vector2(1f, above ? 1f : 0f);
        panel.pivot = new Vector2(0.5f, above ? 0f : 1f);
        panel.sizeDelta = new Vector2(0f, h);
        panel.anchoredPosition = Vector2.zero;
        panel.sceneObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 1f);
        panel.sceneObject.AddComponent<RectMask2D>();

        content = NewRect("Content", panel);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        // The height stays zero here; Show sets it from the number of options.
        content.sizeDelta = Vector2.zero;
        content.anchoredPosition = Vector2.zero;
        var scroll = panel.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        return panel;
    }

    private SceneObject MakeItem(RectTransform content, int index, float height)
    {
        var option = _options[index];
        var rt = NewRect($"Item {index}: {option.text}", content);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, height);
        // Items stack downwards from the content's top: at height 30, item 2 sits at -60.
        rt.anchoredPosition = new Vector2(0f, -index * height);
        var background = rt.sceneObject.AddComponent<Image>();
        background.color = index == _value ? new Color(0.85f, 0.9f, 1f, 1f) : Color.white;
        var item = rt.sceneObject.AddComponent<DropdownItem>();
        item.owner = this;
        item.index = index;
        item.targetGraphic = background;

        var label = NewRect("Item Label", rt);
        label.anchorMin = Vector2.zero;
        label.anchorMax = Vector2.one;
        // Stretched over the item but 20 units narrower.
        label.sizeDelta = new Vector2(-20f, 0f);
        label.anchoredPosition = Vector2.zero;
        var text = label.sceneObject.AddComponent<Text>();
        text.raycastTarget = false;
        // The items' look comes from itemText, else from the caption, else from the plain black
        // style below.
        var look = itemText is { destroyed: false } it ? it : captionText is { destroyed: false } ct ? ct : null;
        if (look != null)
        {
            text.font = look.font;
            text.fontSize = look.fontSize;
            text.fontStyle = look.fontStyle;
            text.color = look.color;
            text.alignment = look.alignment;
        }
        else
        {
            text.color = Color.black;
            text.alignment = TextAnchor.MiddleLeft;
        }
        text.text = option.text;
        if (option.image != null)
        {
            var icon = NewRect("Item Image", rt);
            icon.anchorMin = new Vector2(1f, 0.5f);
            icon.anchorMax = new Vector2(1f, 0.5f);
            icon.pivot = new Vector2(1f, 0.5f);
            // A square of four fifths of the item's height, 24 for a height of 30, set 4 units in
            // from the right edge.
            icon.sizeDelta = new Vector2(height * 0.8f, height * 0.8f);
            icon.anchoredPosition = new Vector2(-4f, 0f);
            var image = icon.sceneObject.AddComponent<Image>();
            image.sprite = option.image;
            image.raycastTarget = false;
        }
        return rt.sceneObject;
    }
}

/// <summary>An item of an open dropdown list: a click chooses it.</summary>
internal sealed class DropdownItem : Selectable, IPointerClickHandler
{
    public Dropdown? owner;
    /// <summary>
    /// Position in the options when the list was built. Options changed while it is open do not
    /// renumber the items; Set limits the index when one is chosen.
    /// </summary>
    public int index;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (owner is { destroyed: false } d) d.Choose(index);
    }
}

/// <summary>The screen behind an open dropdown list: a click closes the list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public Dropdown? owner;

    /// <summary>
    /// The press does nothing; closing waits for the click.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    /// <summary>
    /// Closes on a click of any button, whereas the dropdown and its items answer only to the left
    /// one.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (owner is { destroyed: false } d) d.Hide();
    }
}

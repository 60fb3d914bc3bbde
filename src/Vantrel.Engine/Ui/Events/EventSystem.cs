using Vantrel.Engine.Input;
using In = Vantrel.Engine.Input.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui.Events;

/// <summary>
/// Turns the mouse and the touches into interface events: it ray casts each pointer against every canvas that has
/// a ray caster, and sends down, up, click, enter, exit, drag and scroll to the nearest handler up from the hit
/// object; it keeps the selected object and sends it the keyboard every frame.
/// It runs once per frame in the input phase, after the input is read and before any per-frame hook, so that the
/// scripts' per-frame hooks see this frame's presses already delivered and "over UI" queries already answered.
/// Only the run's current event system (the first enabled) processes input.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class EventSystem : Behaviour
{
    private const int MouseLeft = -1;
    // Two presses on the same object closer than this count as a double click.
    private const float DoubleClickTime = 0.3f;

    private readonly Dictionary<int, PointerEventData> _pointers = [];

    private readonly List<int> _gone = [];

    private readonly HashSet<int> _live = [];
    private readonly List<UiRaycastResult> _hits = [];
    private FrameLoop? _loop;
    private int _processedFrame = -1;
    private bool _selecting;
    private SceneObject? _selected;
    private int _pixelDragThreshold = 10;
    private bool _ranOnce;
    private BaseEventData? _selectedEventData;

    /// <summary>The event system of the calling flow's run that processes input, or null when there is none.</summary>
    public static EventSystem? current
    {
        get
        {
            var run = EventSystemRun.current;
            if (run.active is { destroyed: true }) run.active = null;
            return run.active;
        }
        set
        {
            var run = EventSystemRun.current;
            if (value != null && !run.enabled.Contains(value)) throw new InvalidOperationException("only an enabled event system can be current");
            run.active = value;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>Selected when the event system first runs.</summary>
    public SceneObject? firstSelectedGameObject { get; set; }

    public SceneObject? currentSelectedGameObject => _selected is { destroyed: false } s ? s : null;

    public bool alreadySelecting => _selecting;

    /// <summary>
    /// Makes <paramref name="selected"/> the selected object: the old one gets a deselect, the new one a select.
    /// A selection asked for from inside a select or deselect handler is ignored.
    /// </summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting) return;
        if (selected == currentSelectedGameObject) return;
        var data = pointer ?? new BaseEventData(this);
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every hit under the pointer's position, top-most first, on canvases that have an enabled ray caster.</summary>
    public void RaycastAll(PointerEventData eventData, List<UiRaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        GraphicRaycaster.RaycastAll(eventData.position, raycastResults);
        raycastResults.RemoveAll(r => r.graphic.GetComponentInParent<GraphicRaycaster>() is not { isActiveAndEnabled: true });
    }

    /// <summary>Whether the pointer (-1 the mouse, else a finger id) is over an interface object that takes ray casts.</summary>
    public bool IsPointerOverGameObject(int pointerId = MouseLeft) =>
        _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is { destroyed: false };

    /// <summary>The tracked data of a pointer, or null when it is not tracked (a finger that is not down).</summary>
    public PointerEventData? GetPointerEventData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    protected override void OnEnable()
    {
        var run = EventSystemRun.current;
        if (!run.enabled.Contains(this)) run.enabled.Add(this);
        run.active ??= this;
        _loop = FrameLoop.current;
        if (_loop != null) _loop.inputPhase += OnInputPhase;
    }

    protected override void OnDisable()
    {
        if (_loop != null) _loop.inputPhase -= OnInputPhase;
        _loop = null;
        ReleaseAll();
        var run = EventSystemRun.current;
        run.enabled.Remove(this);
        if (run.active == this) run.active = run.enabled.Count > 0 ? run.enabled[0] : null;
    }

    // Without a frame loop (or when enabled during the frame) the first per-frame hook processes instead.
    protected override void Update() => Process();

    private void OnInputPhase() => Process();

    /// <summary>Processes this frame's input once; further calls in the same frame do nothing.</summary>
    public void Process()
    {
        if (!isActiveAndEnabled || current != this) return;
        int frame = Time.frameCount;
        if (frame == _processedFrame) return;
        _processedFrame = frame;

        // The first selection is made once, when the system first runs.
        if (!_ranOnce)
        {
            _ranOnce = true;
            if (firstSelectedGameObject is { destroyed: false } first && currentSelectedGameObject == null) SetSelectedGameObject(first);
        }

        bool usedBySelected = SendUpdateToSelected();
        if (In.touchesAreFingers) ProcessTouches();
        else ProcessMouse();
        if (!usedBySelected) SendSubmit();
    }

    private void ProcessMouse()
    {
        // Fingers that were tracked and are gone (the source switched to the mouse) end as released.
        ReleasePointers(fingers: true, keep: null);

        var mouse = In.mousePosition;
        var p = Pointer(MouseLeft, out bool created);
        var position = new Vector2(mouse.x, mouse.y);
        p.delta = created ? Vector2.zero : position - p.position;
        p.position = position;
        p.scrollDelta = In.mouseScrollDelta;
        p.button = PointerEventData.InputButton.Left;
        var over = Cast(p);

        bool pressed = In.GetMouseButtonDown(0);
        bool released = In.GetMouseButtonUp(0);
        HandleEnterExit(p, over);
        if (pressed) Press(p, over);
        if (released) Release(p, over);
        if (!released && In.GetMouseButton(0)) Drag(p);
        if (p.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(handler, p, ExecuteEvents.scrollHandler);
        }

        // The right and middle buttons press, click and drag as pointers of their own; hovering is the left's.
        for (int button = 1; button <= 2; button++)
        {
            bool down = In.GetMouseButtonDown(button), up = In.GetMouseButtonUp(button), held = In.GetMouseButton(button);
            int id = MouseLeft - button;
            if (!down && !up && !held && !_pointers.ContainsKey(id)) continue;
            var b = Pointer(id, out bool fresh);
            b.delta = fresh ? Vector2.zero : position - b.position;
            b.position = position;
            b.scrollDelta = Vector2.zero;
            b.button = (PointerEventData.InputButton)button;
            b.pointerCurrentRaycast = p.pointerCurrentRaycast;
            b.pointerEnter = p.pointerEnter;
            if (down) Press(b, over);
            if (up) Release(b, over);
            else if (held) Drag(b);
            if (!held && !down) _pointers.Remove(id);
        }
    }

    private void ProcessTouches()
    {
        // The mouse's pointers leave while fingers are down.
        ReleasePointers(fingers: false, keep: null);

        // By index: the touches array is a copy.
        int count = In.touchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = In.GetTouch(i);
            var p = Pointer(touch.fingerId, out bool created);
            p.delta = created ? Vector2.zero : touch.position - p.position;
            p.position = touch.position;
            p.scrollDelta = Vector2.zero;
            p.button = PointerEventData.InputButton.Left;
            var over = Cast(p);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    HandleEnterExit(p, over);
                    Press(p, over);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    ReleasePointer(p, over);
                    continue;
                default:
                    // A finger that was down before this event system saw it starts with no press.
                    HandleEnterExit(p, over);
                    Drag(p);
                    break;
            }
        }

        // Fingers no longer reported at all are released where they were.
        _live.Clear();
        for (int i = 0; i < count; i++) _live.Add(In.GetTouch(i).fingerId);
        ReleasePointers(fingers: true, keep: _live);
    }

    // Releases the fingers' pointers (or the mouse's) not in keep; listed first, as releasing changes the map.
    private void ReleasePointers(bool fingers, HashSet<int>? keep)
    {
        _gone.Clear();
        foreach (var id in _pointers.Keys)
            if (id >= 0 == fingers && (keep == null || !keep.Contains(id))) _gone.Add(id);
        if (_gone.Count == 0) return;
        var gone = _gone.ToArray();
        _gone.Clear();
        foreach (var id in gone)
            if (_pointers.TryGetValue(id, out var p)) ReleasePointer(p, null);
    }

    private PointerEventData Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var p);
        if (p == null)
        {
            p = new PointerEventData(this) { pointerId = id };
            _pointers[id] = p;
        }
        p.Reset();
        return p;
    }

    private SceneObject? Cast(PointerEventData p)
    {
        RaycastAll(p, _hits);
        p.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        return _hits.Count > 0 ? _hits[0].sceneObject : null;
    }

    private void Press(PointerEventData p, SceneObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // A press elsewhere than on the selected object (or what selects it) clears the selection.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject) SetSelectedGameObject(null, p);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (pressed != null && pressed == p.lastPress && now - p.clickTime < DoubleClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = over;

        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    // Release order: pointer up, then click, then end drag.
    private void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);

        if (p.pointerPress != null) p.lastPress = p.pointerPress;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.dragging = false;
        p.pointerDrag = null;
    }

    // A finger lifted: released, it leaves what it was over and is forgotten.
    private void ReleasePointer(PointerEventData p, SceneObject? over)
    {
        Release(p, over);
        HandleEnterExit(p, null);
        _pointers.Remove(p.pointerId);
    }

    private void ReleaseAll()
    {
        foreach (var p in _pointers.Values.ToList()) ReleasePointer(p, null);
        _pointers.Clear();
    }

    private void Drag(PointerEventData p)
    {
        if (p.pointerDrag == null || p.pointerDrag.destroyed) return;
        bool moving = p.IsPointerMoving();
        if (!p.dragging && moving && ShouldStartDrag(p))
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
            // The press became a drag: it is released without a click.
            p.eligibleForClick = false;
            if (p.pointerPress != p.pointerDrag)
            {
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.dragging && moving) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private bool ShouldStartDrag(PointerEventData p)
    {
        if (!p.useDragThreshold) return true;
        float threshold = pixelDragThreshold;
        return (p.pressPosition - p.position).sqrMagnitude >= threshold * threshold;
    }

    // Exits go from the old object up to the first parent both share, enters from there down to the new one.
    private static void HandleEnterExit(PointerEventData p, SceneObject? target)
    {
        if (p.pointerEnter is { destroyed: true }) p.pointerEnter = null;
        p.hovered.RemoveAll(o => o.destroyed);
        if (target == null || p.pointerEnter == null)
        {
            if (p.hovered.Count > 0)
            {
                // Exit handlers may change what is hovered: the exits go over a copy.
                var left = RentObjects();
                try
                {
                    left.AddRange(p.hovered);
                    foreach (var o in left) ExecuteEvents.Execute(o, p, ExecuteEvents.pointerExitHandler);
                }
                finally
                {
                    ReturnObjects(left);
                }
                p.hovered.Clear();
            }
            p.pointerEnter = null;
            if (target == null) return;
        }
        if (p.pointerEnter == target) return;

        var common = CommonRoot(p.pointerEnter, target);
        if (p.pointerEnter != null)
        {
            for (Transform? t = p.pointerEnter.transform; t != null && t.sceneObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.sceneObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.sceneObject);
            }
        }
        p.pointerEnter = target;
        var entered = RentObjects();
        try
        {
            for (Transform? t = target.transform; t != null && t.sceneObject != common; t = t.parent) entered.Add(t.sceneObject);
            // Outer objects are entered before the ones inside them.
            for (int i = entered.Count - 1; i >= 0; i--)
            {
                ExecuteEvents.Execute(entered[i], p, ExecuteEvents.pointerEnterHandler);
                if (!p.hovered.Contains(entered[i])) p.hovered.Add(entered[i]);
            }
        }
        finally
        {
            ReturnObjects(entered);
        }
    }

    // The pointer crosses objects often: the lists of objects left and entered are reused (a handler that moves
    // another pointer meanwhile takes one of its own).
    [ThreadStatic] private static List<SceneObject>? s_objects;

    private static List<SceneObject> RentObjects()
    {
        var list = s_objects ?? [];
        s_objects = null;
        return list;
    }

    private static void ReturnObjects(List<SceneObject> list)
    {
        list.Clear();
        s_objects = list;
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (Transform? t = a.transform; t != null; t = t.parent)
        {
            for (Transform? u = b.transform; u != null; u = u.parent)
                if (t == u) return t.sceneObject;
        }
        return null;
    }

    private bool SendUpdateToSelected()
    {
        var selected = currentSelectedGameObject;
        if (selected == null) return false;
        var data = SelectedEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    private void SendSubmit()
    {
        var selected = currentSelectedGameObject;
        if (selected == null) return;
        if (In.GetKeyDown(KeyCode.Return) || In.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, SelectedEventData(), ExecuteEvents.submitHandler);
    }

    // The selected object hears from the event system every frame: one data, cleared before each event.
    private BaseEventData SelectedEventData()
    {
        var data = _selectedEventData ??= new BaseEventData(this);
        data.Reset();
        return data;
    }

    protected override void OnDestroy()
    {
        if (_selected != null) _selected = null;
    }
}

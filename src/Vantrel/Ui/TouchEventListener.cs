using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua;
using Vantrel.Net.Codec;
using Vantrel.Script;
using In = Vantrel.Engine.Input.Input;
using Time = Vantrel.Engine.Loop.Time;

namespace Vantrel.Ui;

/// <summary>
/// Reads the mouse (or the fingers) every frame, on its own and apart from the interface, and tells the scripts
/// per finger: down, moved, click, long press, up; the wheel as a zoom step; Escape; and a per-frame tick.
/// A finger that goes down on an interface element reaches only <see cref="onDownAny"/>.
/// </summary>
public class TouchEventListener : Behaviour
{
    // A held finger is a long press after this many seconds, and a move beyond this many pixels.
    private const double PressTime = 0.2;
    private const float MoveDistance = 20.0f;

    private LuaFunction? _onDownAny;
    private LuaFunction? _onDown;
    private LuaFunction? _onUp;
    private LuaFunction? _onPress;
    private LuaFunction? _onClick;
    private LuaFunction? _onMove;
    private LuaFunction? _onUpdate;
    private LuaFunction? _onZoomCamera;
    private LuaFunction? _onEscape;

    /// <summary>Real time since start at which each finger went down.</summary>
    public readonly Dictionary<int, float> downTimeStampDic = [];

    /// <summary>Where each finger outside the interface went down.</summary>
    public readonly Dictionary<int, Vector3> beginPosDic = [];

    /// <summary>Fingers that went down on the interface and are still down; only the keys matter.</summary>
    public readonly Dictionary<int, bool> isUI = [];

    public bool isIgnoreUI;

    /// <summary>What the scripts handed to <see cref="Draw"/>, as host values.</summary>
    public OrderedDictionary<string, object?>? blocks;


    public LuaFunction? onDownAny { get => _onDownAny; set => LuaSlot.Swap(ref _onDownAny, value); }
    public LuaFunction? onDown { get => _onDown; set => LuaSlot.Swap(ref _onDown, value); }
    public LuaFunction? onUp { get => _onUp; set => LuaSlot.Swap(ref _onUp, value); }
    public LuaFunction? onPress { get => _onPress; set => LuaSlot.Swap(ref _onPress, value); }
    public LuaFunction? onClick { get => _onClick; set => LuaSlot.Swap(ref _onClick, value); }
    public LuaFunction? onMove { get => _onMove; set => LuaSlot.Swap(ref _onMove, value); }
    public LuaFunction? onUpdate { get => _onUpdate; set => LuaSlot.Swap(ref _onUpdate, value); }
    public LuaFunction? onZoomCamera { get => _onZoomCamera; set => LuaSlot.Swap(ref _onZoomCamera, value); }

    /// <summary>Kept for the scripts; Escape goes to the script module "SDKUtils" instead.</summary>
    public LuaFunction? onEscape { get => _onEscape; set => LuaSlot.Swap(ref _onEscape, value); }

    /// <summary>The record the interface ray casts of <see cref="checkIsOverUI"/> use, one per run; none before <see cref="initEventSystem"/>.</summary>
    public static PointerEventData? pointerEventData
    {
        get => RunContext.current.Get<TouchEventListenerRun>().pointerEventData;
        set => RunContext.current.Get<TouchEventListenerRun>().pointerEventData = value;
    }

    public void IgnoreUI(bool flag) => isIgnoreUI = flag;

    public void AddDownAny(LuaFunction? luafunc) => onDownAny = luafunc;
    public void AddDown(LuaFunction? luafunc) => onDown = luafunc;
    public void AddUp(LuaFunction? luafunc) => onUp = luafunc;
    public void AddPress(LuaFunction? luafunc) => onPress = luafunc;
    public void AddClick(LuaFunction? luafunc) => onClick = luafunc;
    public void AddMove(LuaFunction? luafunc) => onMove = luafunc;
    public void AddUpdate(LuaFunction? luafunc) => onUpdate = luafunc;
    public void AddZoomCame(LuaFunction? luafunc) => onZoomCamera = luafunc;
    public void AddEscape(LuaFunction? luafunc) => onEscape = luafunc;

    public void RemoveUpdate()
    {
        if (onUpdate != null) onUpdate = null;
    }

    /// <summary>Keeps the table as host values when it has string keys; anything else clears it.</summary>
    public void Draw(LuaTable? b)
    {
        blocks = LuaConvert.luaTable2Object(b) as OrderedDictionary<string, object?>;
        b?.Dispose();
    }

    /// <summary>Makes the shared pointer record for the current event system; scripts call it once that exists.</summary>
    public static void initEventSystem() => pointerEventData = new PointerEventData(EventSystem.current);

    /// <summary>
    /// Whether something other than <paramref name="obj"/> (anything, when none) of the interface is under touch
    /// <paramref name="id"/>. No touches: false; a touch that is not there: true.
    /// </summary>
    public static bool checkIsOverUI(SceneObject? obj, int id)
    {
        int count = In.touchCount;
        if (count == 0) return false;
        var data = pointerEventData;
        var system = EventSystem.current;
        if (data == null || system == null) return false;
        if (!FindTouch(id, count, out var touch)) return id >= count;
        data.position = touch.position;
        var hits = new List<UiRaycastResult>();
        system.RaycastAll(data, hits);
        if (hits.Count == 0) return false;
        return hits[0].sceneObject != obj;
    }

    // By finger id first; a finger id that is not down is taken as a position in the list, as the scripts wrote it.
    private static bool FindTouch(int id, int count, out Touch touch)
    {
        for (int i = 0; i < count; i++)
        {
            touch = In.GetTouch(i);
            if (touch.fingerId == id) return true;
        }
        if (id >= 0 && id < count)
        {
            touch = In.GetTouch(id);
            return true;
        }
        touch = default;
        return false;
    }

    protected override void Update()
    {
        if (In.touchesAreFingers) MobilePick();
        else MousePick();
        // On the desktop Escape stands in for the phone's back key.
        if (In.GetKeyUp(KeyCode.Escape)) Util.CallMethod("SDKUtils", "onEscape");
        onUpdate?.Call();
    }

    private void MousePick()
    {
        var position = In.mousePosition;
        if (In.GetMouseButtonDown(0)) down(0, position, 0);
        else if (In.GetMouseButtonUp(0)) up(0, position);
        else if (In.GetMouseButton(0)) press(0, position);

        if (destroyed) return;
        bool overUi = EventSystem.current is { } system && system.IsPointerOverGameObject();
        if (overUi && !isIgnoreUI) return;
        float wheel = In.GetAxis("Mouse ScrollWheel");
        // Wheel away from the user zooms in, a negative step.
        if (wheel > 0f) zoomCamera(-1f);
        else if (wheel < 0f) zoomCamera(1f);
    }

    private void MobilePick()
    {
        // Read by index: the touch array property hands out a copy every time.
        int count = In.touchCount;
        for (int i = 0; i < count; i++)
        {
            if (destroyed) return;
            var touch = In.GetTouch(i);
            var position = new Vector3(touch.position.x, touch.position.y, 0f);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    down(touch.fingerId, position, count);
                    break;
                case TouchPhase.Ended:
                    up(touch.fingerId, position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    press(touch.fingerId, position);
                    break;
            }
        }
    }

    private void down(int fingerId, Vector3 position, int touchCount)
    {
        downTimeStampDic[fingerId] = Time.realtimeSinceStartup;
        onDownAny?.Call(fingerId, position.x, position.y, position.z);
        if (checkIsOverUI(null, fingerId) && !isIgnoreUI)
        {
            isUI[fingerId] = true;
            return;
        }
        beginPosDic[fingerId] = position;
        onDown?.Call(fingerId, position.x, position.y, position.z, touchCount);
    }

    private void press(int fingerId, Vector3 position)
    {
        if (isUI.Count > 0) return;
        if (onMove != null && isMove(fingerId, position)) onMove.Call(fingerId, position.x, position.y, position.z);
    }

    private void up(int fingerId, Vector3 position)
    {
        if (isUI.Count > 0)
        {
            isUI.Remove(fingerId);
            return;
        }
        bool pressed = isPress(fingerId, position);
        bool moved = isMove(fingerId, position);
        if (onClick != null && !pressed && !moved) onClick.Call(fingerId, position.x, position.y, position.z);
        else if (onPress != null && pressed && !moved) onPress.Call(fingerId, position.x, position.y, position.z);
        onUp?.Call(fingerId, position.x, position.y, position.z);
        downTimeStampDic.Remove(fingerId);
        beginPosDic.Remove(fingerId);
    }

    private bool isPress(int fingerId, Vector3 position)
    {
        if (!downTimeStampDic.TryGetValue(fingerId, out float at)) return false;
        float held = Time.realtimeSinceStartup - at;
        return held > PressTime;
    }

    private bool isMove(int fingerId, Vector3 position)
    {
        if (!beginPosDic.TryGetValue(fingerId, out var begin)) return false;
        return Vector3.Distance(begin, position) > MoveDistance;
    }

    private void zoomCamera(float zoom) => onZoomCamera?.Call(zoom);

    protected override void OnDestroy()
    {
        onDownAny = onDown = onUp = onPress = onClick = onMove = onUpdate = onZoomCamera = onEscape = null;
        blocks = null;
    }
}

/// <summary>The run's shared pointer record of <see cref="TouchEventListener"/>.</summary>
internal sealed class TouchEventListenerRun
{
    public PointerEventData? pointerEventData;
}

using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua;
using Vantrel.Script;
using Time = Vantrel.Engine.Loop.Time;

namespace Vantrel.Ui;

/// <summary>
/// While its button is held, calls the script function again and again, faster and faster: 0 on the press, -1 on
/// each repeat, 1 on the release. Runs on the scaled game clock, so a paused game stops the repeats.
/// </summary>
public class RepeatPressEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>The first repeat interval, in seconds.</summary>
    public float interval = 0.2f;

    /// <summary>The current repeat interval; it shortens with every repeat.</summary>
    public float _interval = 0.2f;

    public bool isPointDown;

    public float lastInvokeTime;

    private LuaFunction? _onLongpress;

    public LuaFunction? m_OnLongpress
    {
        get => _onLongpress;
        set => LuaSlot.Swap(ref _onLongpress, value);
    }

    public void AddListener(LuaFunction? luafunc, float intervalT = 0.3f)
    {
        m_OnLongpress = luafunc;
        interval = intervalT;
    }

    // Without a function the button's press, repeats and release are ignored.
    public void OnPointerDown(PointerEventData? eventData = null)
    {
        if (m_OnLongpress == null) return;
        isPointDown = true;
        _interval = interval;
        lastInvokeTime = Time.time;
        m_OnLongpress.Call(sceneObject, 0);
    }

    public void OnPointerUp(PointerEventData? eventData = null)
    {
        if (m_OnLongpress == null) return;
        isPointDown = false;
        lastInvokeTime = Time.time;
        m_OnLongpress.Call(sceneObject, 1);
    }

    // Leaving the button stops the repeats; the release still reports.
    public void OnPointerExit(PointerEventData? eventData = null) => isPointDown = false;

    protected override void Update()
    {
        if (!isPointDown || m_OnLongpress == null) return;
        float now = Time.time;
        if (now - lastInvokeTime <= _interval) return;
        m_OnLongpress.Call(sceneObject, -1);
        lastInvokeTime = now;
        if (_interval < 0.01f) _interval = 0.01f;
        else if (_interval < 0.1f) _interval -= 0.03f;
        else _interval -= 0.02f;
    }

    protected override void OnDisable()
    {
        isPointDown = false;
        lastInvokeTime = Time.time;
    }

    protected override void OnDestroy() => m_OnLongpress = null;
}

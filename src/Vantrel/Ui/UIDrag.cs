using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Ui;

/// <summary>
/// An item of a scrolling list that can be picked up, by holding it for <see cref="dragTime"/> or by dragging it,
/// and then follows the finger (as a copy under <see cref="dragParent"/> when one is set). While it is not picked
/// up its drags go on to the scroll view holding the list, so the list scrolls as usual.
/// </summary>
public class UIDrag : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool m_isPrecision = true;
    public bool isPointDown;
    public float lastInvokeTime;
    public float dragTime = 0.8f;
    public Vector3 m_offset;
    public int direction;
    public RectTransform? m_rt;
    public Transform? dragParent;
    public bool isSelected;
    public bool drag = true;
    public int count;
    public ScrollRect? m_ScrollRect;
    public LuaFunction? m_StartCellDrag;
    public LuaFunction? m_CellDrag;
    public LuaFunction? m_EndCellDrag;

    // Between begin drag and end drag: a release then ends the drag, which takes the copy away itself.
    private bool _dragRunning;

    /// <summary>True while <see cref="m_rt"/> is a copy of the item rather than the item itself.</summary>
    private bool hasCopy => m_rt is { destroyed: false } rt && rt != transform;

    public void SetDragParent(Transform? parent) => dragParent = parent;

    public void SetDragTime(float t) => dragTime = t;

    public void SetDirection(int d) => direction = d;

    public void AddStartCellDrag(LuaFunction? luafunc) => LuaSlot.Swap(ref m_StartCellDrag, luafunc);

    public void AddCellDrag(LuaFunction? luafunc) => LuaSlot.Swap(ref m_CellDrag, luafunc);

    public void AddEndCellDrag(LuaFunction? luafunc) => LuaSlot.Swap(ref m_EndCellDrag, luafunc);

    /// <summary>Until the next press, dragging no longer picks the item up; the hold starts again.</summary>
    public void clear()
    {
        count = 0;
        drag = false;
        lastInvokeTime = Time.time;
    }

    public void Shake() => TweenUtil.StartShakeTween(transform, 0.3f, 15f, Ease.Linear, false);

    public void StopShake()
    {
        TweenUtil.StopGlidex(transform);
        transform.rotation = Quaternion.identity;
    }

    /// <summary>Picks the item up; unless <paramref name="force"/>, only from the third drag event and while dragging may.</summary>
    public void Selected(bool force = false)
    {
        if (!force && (count <= 2 || !drag)) return;
        if (!isSelected)
        {
            transform.SetAsLastSibling();
            if (m_StartCellDrag is { } start)
            {
                if (dragParent is { destroyed: false } && m_rt is not { destroyed: false }) copyDragRT();
                start.Call(transform.position);
            }
        }
        isSelected = true;
    }

    public void UnSelected()
    {
        if (m_EndCellDrag is { } end && isSelected && m_rt is { destroyed: false } rt) end.Call(rt.position);
        isSelected = false;
        StopShake();
        m_offset = Vector3.zero;
        count = 0;
        // A copy made by a pick-up with no drag (a hold, or a script's forced pick-up) goes when the item is put down;
        // a running drag takes its copy away when it ends.
        if (!_dragRunning) DropCopy();
    }

    /// <summary>Makes the copy that is dragged under <see cref="dragParent"/>.</summary>
    public void copyDragRT()
    {
        var parent = dragParent is { destroyed: false } p ? p : null;
        var clone = UIDragCopy.Clone(sceneObject, parent, c =>
        {
            if (c.GetComponent<UIDrag>() is { } d) d.enabled = false;
            // The copy is not the view's own: destroying it must not give back the view's template.
            if (c.GetComponent<Script.LuaBehaviour>() is { } view) view.SetFlag(false);
        });
        clone.transform.localScale = Vector3.one;
        m_rt = clone.transform as RectTransform;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointDown = true;
        drag = true;
        lastInvokeTime = Time.time;
        if (scroll is { } s) s.StopMovement();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointDown = false;
        lastInvokeTime = Time.time;
        UnSelected();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragRunning = true;
        // The copy a hold pick-up made is the one dragged.
        if (dragParent is { destroyed: false } && !hasCopy) copyDragRT();
        if (m_isPrecision && Plane() is { } plane &&
            RectTransformUtility.ScreenPointToWorldPointInRectangle(plane, eventData.position, eventData.pressEventCamera, out var point))
            m_offset = transform.position - point;
        else
            m_offset = Vector3.zero;
        Step(eventData);
        if (scroll is { } s && !isSelected) s.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (scroll is { } s && !isSelected) s.OnDrag(eventData);
        count++;
        Selected(false);
        Step(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Step(eventData);
        isSelected = false;
        _dragRunning = false;
        if (scroll is { } s) s.OnEndDrag(eventData);
        if (dragParent is { destroyed: false }) DropCopy();
    }

    protected override void Awake()
    {
        m_rt = transform as RectTransform;
        if (transform.parent is { } parent) m_ScrollRect = parent.parent?.sceneObject.GetComponent<ScrollRect>();
    }

    protected override void Update()
    {
        if (!isPointDown) return;
        float now = Time.time;
        if (now - lastInvokeTime > dragTime)
        {
            lastInvokeTime = now;
            Selected(true);
        }
    }

    protected override void OnDestroy()
    {
        DropCopy();
        LuaSlot.Swap(ref m_StartCellDrag, null);
        LuaSlot.Swap(ref m_CellDrag, null);
        LuaSlot.Swap(ref m_EndCellDrag, null);
    }

    private ScrollRect? scroll => m_ScrollRect is { destroyed: false } s ? s : null;

    // The plane the finger is followed on: the drag parent's when copies are dragged, else the moved rectangle's.
    private RectTransform? Plane() =>
        dragParent is { destroyed: false } p ? p as RectTransform : m_rt is { destroyed: false } rt ? rt : null;

    private void Step(PointerEventData eventData)
    {
        if (!isSelected) return;
        var rt = m_rt is { destroyed: false } r ? r : null;
        if (rt is not null && Plane() is { } plane &&
            RectTransformUtility.ScreenPointToWorldPointInRectangle(plane, eventData.position, eventData.pressEventCamera, out var point))
        {
            var p = point + m_offset;
            bool copies = dragParent is { destroyed: false };
            if (!copies)
            {
                var current = rt.position;
                if (direction == 2) p.x = current.x;
                else if (direction == 1) p.y = current.y;
            }
            StopShake();
            rt.position = p;
            if (copies)
            {
                rt.localRotation = Quaternion.identity;
                transform.position = p;
            }
        }
        m_CellDrag?.Call(transform.position, (Transform?)rt);
    }

    private void DropCopy()
    {
        if (!hasCopy) return;
        Destroy(m_rt!.sceneObject);
        m_rt = null;
    }
}

/*
 * Every change of value runs through Set, which limits and rounds it, stores it, moves the fill
 * and handle, and notifies listeners only if the stored value changed. Pointer input arrives there
 * by way of UpdateDrag, which turns a screen position into a normalized value. UpdateVisuals goes
 * the other way, from the normalized value to the anchors of the two rectangles. Until Awake has
 * run, values are stored without applying the range.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a handle along
/// its direction. Pressing the track moves the handle there; dragging moves it with the pointer (a press on the
/// handle keeps the grab offset).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private Direction _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    /// <summary>
    /// Where the pointer grabbed the handle, measured from the handle's centre; zero after a press
    /// on the track.
    /// </summary>
    private Vector2 _offset;

    private bool _awake;

    public UiEvent<float> onValueChanged { get; set; } = new();

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = Finite(value);
            // Runs the current value through the new limit, which can change it and so raise
            // onValueChanged.
            Set(_value, true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = Finite(value);
            Set(_value, true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public RectTransform? fillRect
    {
        get => _fillRect is { destroyed: false } r ? r : null;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => _handleRect is { destroyed: false } r ? r : null;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public float value
    {
        // Rounds on reading too, because a value stored before Awake may still hold a fraction.
        // Halves go to the even number: 2.5 reads as 2 and 3.5 as 4.
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range has no meaningful position and would mean dividing by zero, so it reads
        // as 0. The bare value here is the property, while in the setter below it is the incoming
        // argument.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        // On a range of 0 to 10, 0.25 becomes 2.5; with whole numbers it is stored as 2 and reads
        // back as 0.2.
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// Index of the coordinate the slider runs along, used on anchors, sizes and pointer positions.
    /// </summary>
    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        // A template sets fields before the slider wakes, in any order: the range is applied once awake.
        if (!_awake)
        {
            _value = Finite(input);
            return;
        }
        // Sorting the limits keeps the clamp valid if minValue is above maxValue, which can happen
        // briefly while both are being changed.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Mathf.Clamp(Finite(input), lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (_value == v)
        {
            // An unchanged value can still need a redraw: raising the maximum from 10 to 20 moves
            // a value of 5 from 0.5 to 0.25.
            UpdateVisuals();
            return;
        }
        _value = v;
        // The visuals move first, so a listener finds the fill and handle already in place.
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        // Must precede the call to Set, which would otherwise only store the value again. That
        // call brings it into range without notifying.
        _awake = true;
        Set(_value, false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (fillRect is { } fill)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // The fill grows from the end where the value is lowest: at n = 0.25 it spans 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (reverse) min[a] = 1f - n;
            else max[a] = n;
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (handleRect is { } handle)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // Equal anchors pin the handle to one point along the axis, while across it the
            // anchors still span the whole parent.
            min[a] = max[a] = reverse ? 1f - n : n;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    /// <summary>
    /// Turns NaN and infinities into 0. A stored NaN would never equal itself, so Set would see a
    /// change on each call.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    // The rectangle the handle moves in: the handle's parent, else the fill's.
    private RectTransform? clickRect => handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform;

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Clears the offset of an earlier grab, so a press on the track brings the handle's centre
        // to the pointer.
        _offset = Vector2.zero;
        var cam = eventData.pressEventCamera;
        if (handleRect is { } h && RectTransformUtility.RectangleContainsScreenPoint(h, eventData.position, cam))
        {
            // Grabbing the handle: it keeps its place under the pointer.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.position, cam, out var local))
                _offset = local - h.rect.center;
        }
        else
        {
            UpdateDrag(eventData, cam);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>
    /// Without the threshold, the handle follows from the first small movement instead of jumping
    /// once the drag is recognised.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData e, Camera? cam)
    {
        var area = clickRect;
        if (area == null) return;
        var r = area.rect;
        // Guards the division below against an area with no length.
        if (r.size[axis] <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, cam, out var local)) return;
        local -= r.position;
        // Subtracting the grab offset gives the handle's centre: a pointer 110 into a 200 long
        // area, grabbed 10 off centre, gives 100 / 200 = 0.5. Past either end the result sticks at
        // 0 or 1.
        float n = Mathf.Clamp01((local - _offset)[axis] / r.size[axis]);
        // A reversed slider counts from the other end, so 0.25 along the area means 0.75. The
        // setter then passes through Set, which rounds and notifies.
        normalizedValue = reverse ? 1f - n : n;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onValueChanged.RemoveAllListeners();
    }
}

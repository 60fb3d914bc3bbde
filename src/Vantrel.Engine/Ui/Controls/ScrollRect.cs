/*
 * Dragging and the wheel set the content's position directly, while LateUpdate coasts, springs or
 * clamps it when no drag is on, samples the drag speed and raises onValueChanged. UpdateBounds
 * measures the view and the content into _view and _contentBounds, both in the local space of
 * viewRect. CalculateOffset and MeasuredNormalizedPosition only read those two fields, so
 * UpdateBounds has to run after anything moves and before they are called. Two-component values
 * are indexed by axis, 0 for x and 1 for y.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// A view that moves its <see cref="content"/> inside its <see cref="viewport"/> by dragging and by the wheel.
/// Released, the content coasts (inertia, slowed by <see cref="decelerationRate"/> per second) and, past the
/// edges, springs back (elastic), stops at them (clamped) or goes on (unrestricted). Motion runs on the unscaled
/// clock in the late-frame step. The drag handlers are virtual so that a derived view can add to them.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag; OnDrag works from this pair, not
    /// from the previous event, so rubber-band damping does not pile up from event to event.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag speed is measured.
    /// </summary>
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN marks that no position has been recorded yet, which lets the first LateUpdate store one
    /// without raising the event.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private (Vector2 min, Vector2 max) _view;
    private (Vector2 min, Vector2 max) _contentBounds;

    public RectTransform? content
    {
        // A destroyed content reads as null, so the null checks in the handlers cover both cases.
        get => _content is { destroyed: false } c ? c : null;
        set => _content = value;
    }

    /// <summary>The visible area; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? viewport
    {
        get => _viewport is { destroyed: false } v ? v : null;
        set => _viewport = value;
    }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>The share of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels moved per unit of wheel.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public UiEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>
    /// The fallback needs this object's own transform to be a RectTransform, or the cast throws.
    /// </summary>
    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    public bool dragging => _dragging;

    /// <summary>
    /// 0 shows the left or bottom end of the content and 1 the right or top end. Setting it raises
    /// nothing here; the next LateUpdate sees the change and raises onValueChanged.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get
        {
            UpdateBounds();
            return MeasuredNormalizedPosition();
        }
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops coasting at once.</summary>
    public void StopMovement() => _velocity = Vector2.zero;

    /// <summary>
    /// Halts coasting content before a drag has begun, so it stops even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // If the pointer can't be mapped onto the view's plane, _dragging stays false and the
        // OnDrag calls that follow are ignored.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocal)) return;
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content is not { } c) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // CalculateOffset wants the move relative to where the content is now, because the
        // measured bounds belong to that position.
        var offset = CalculateOffset(position - c.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past an edge the content follows the pointer less and less.
            var size = _view.max - _view.min;
            // Adding the offset put the content exactly on the edge; this lets it back past the
            // edge by the damped amount.
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, size.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, size.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // _velocity is left as sampled during the drag, and the next LateUpdate coasts or springs
        // on from it.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content is not { } c) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel turned away from the user shows what is above: the content moves down.
        delta.y = -delta.y;
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it. For a vertical view,
            // a wheel delta of (3, 1) becomes (3, -1) after the flip and then (0, 3).
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        var position = c.anchoredPosition + delta * scrollSensitivity;
        // Only clamped movement is limited here; an elastic view may overshoot, and LateUpdate
        // then springs it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnEnable() => _velocity = Vector2.zero;

    protected override void OnDisable()
    {
        // LateUpdate neither coasts nor springs while _dragging is set, so a drag cut short by
        // disabling must not leave it on.
        _dragging = false;
        _velocity = Vector2.zero;
    }

    /// <summary>
    /// The order matters: measure, move, sample the drag speed, store the position, then compare
    /// the normalized position with the last one reported.
    /// </summary>
    protected override void LateUpdate()
    {
        if (content is not { } c) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // An offset alone is enough to enter, so content left past an edge returns even with no
        // speed. A zero time step is skipped.
        if (!_dragging && dt > 0f && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = c.anchoredPosition;
            // Each axis is handled on its own, so one can spring back while the other still
            // coasts.
            for (int axis = 0; axis < 2; axis++)
            {
                float v = _velocity[axis];
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    // SmoothDamp aims at the edge and carries the coasting speed on through v. The
                    // floor keeps the smoothing time above zero when elasticity is zero or
                    // negative.
                    float p = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref v, MathF.Max(1e-4f, elasticity), float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    // Close enough: land on the edge rather than creep towards it.
                    if (MathF.Abs(position[axis] + offset[axis] - p) < 0.01f) p = position[axis] + offset[axis];
                    position[axis] = p;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, two steps of 0.5 s each keep about 0.367 of the speed, together
                    // 0.135. Clamping the rate to 1 stops the speed from growing.
                    v *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                    // The power never quite reaches zero, so speeds under one unit per second are
                    // cut off to let the motion end.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    position[axis] += v * dt;
                }
                else
                {
                    v = 0f;
                }
                _velocity[axis] = v;
            }
            if (movementType == MovementType.Clamped)
            {
                // The offset taken before the move is stale by now; this one pulls the new
                // position back to the edge, and an axis that hit it loses its speed.
                offset = CalculateOffset(position - c.anchoredPosition);
                position += offset;
                if (offset.x != 0f) _velocity.x = 0f;
                if (offset.y != 0f) _velocity.y = 0f;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0f)
        {
            var now = (Vector2)c.anchoredPosition;
            var fresh = (now - _prevPosition) / dt;
            // Blends towards this frame's speed, by 0.2 at dt 0.02, so one jerky frame doesn't
            // decide the throw and holding still before release bleeds the speed away.
            _velocity = Vector2.Lerp(_velocity, fresh, dt * 10f);
        }
        // Stored whether dragging or not, so the first frame of a drag measures only its own
        // movement.
        _prevPosition = c.anchoredPosition;
        // The bounds are current: measured above and again after every move.
        var n = MeasuredNormalizedPosition();
        if (n != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.x);
            _lastNormalized = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    /// <summary>
    /// Path for drag, wheel and LateUpdate moves. A disabled axis keeps its current coordinate, a
    /// non-finite position is dropped whole, and after a real move the bounds are measured again
    /// for the code that reads them next.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is not { } c) return;
        var current = c.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (!float.IsFinite(position.x) || !float.IsFinite(position.y)) return;
        if (position == current) return;
        c.anchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// Damped overshoot with the sign of the input, which approaches viewSize but doesn't pass it.
    /// Pulling 100 past the edge of a 200 view gives (1 - 1/1.275) * 200, about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>
    /// Reused by UpdateBounds to avoid allocating an array on each measurement.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    private void UpdateBounds()
    {
        var view = viewRect.rect;
        _view = (view.min, view.max);
        if (content is not { } c)
        {
            // With no content the bounds equal the view, which makes the offset zero and the
            // normalized position 0.
            _contentBounds = _view;
            return;
        }
        var corners = _corners;
        c.GetWorldCorners(corners);
        var vr = viewRect;
        Vector2 min = new(float.MaxValue, float.MaxValue), max = new(float.MinValue, float.MinValue);
        // Taking the extremes of the four corners in view space gives an axis-aligned box even
        // when the content is rotated or scaled.
        foreach (var w in corners)
        {
            var p = vr.InverseTransformPoint(w);
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }
        // Content smaller than the view counts as the view's size, placed by its pivot.
        var viewSize = _view.max - _view.min;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = viewSize[axis] - (max[axis] - min[axis]);
            if (excess <= 0f) continue;
            float pivot = c.pivot[axis];
            // The padding is split by the pivot: a view of 100 and content of 60 leave 40, which
            // is 20 on each side at pivot 0.5, while pivot 1 puts it all on the min side.
            min[axis] -= excess * pivot;
            max[axis] += excess * (1f - pivot);
        }
        _contentBounds = (min, max);
    }

    // How far the content must move, after moving by delta, to cover the view again.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // UpdateBounds pads the content to at least the view's size, so an axis has a gap at one
        // edge at most. With the view at 0 to 100 and content at 0 to 300, a delta of 20 opens a
        // gap on the left and gives -20.
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min + delta;
        var max = _contentBounds.max + delta;
        if (horizontal)
        {
            if (min.x > _view.min.x) offset.x = _view.min.x - min.x;
            else if (max.x < _view.max.x) offset.x = _view.max.x - max.x;
        }
        if (vertical)
        {
            if (max.y < _view.max.y) offset.y = _view.max.y - max.y;
            else if (min.y > _view.min.y) offset.y = _view.min.y - min.y;
        }
        return offset;
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        return MeasuredNormalizedPosition(axis);
    }

    private Vector2 MeasuredNormalizedPosition() => new(MeasuredNormalizedPosition(0), MeasuredNormalizedPosition(1));

    // From the bounds as last measured.
    private float MeasuredNormalizedPosition(int axis)
    {
        // The length of content that doesn't fit in the view. With 300 of content in a view of 100
        // it is 200, and a content start 50 before the view's start gives 50 / 200 = 0.25.
        float hidden = (_contentBounds.max[axis] - _contentBounds.min[axis]) - (_view.max[axis] - _view.min[axis]);
        if (hidden <= 0f) return _view.min[axis] > _contentBounds.min[axis] ? 1f : 0f;
        return (_view.min[axis] - _contentBounds.min[axis]) / hidden;
    }

    /// <summary>
    /// Inverts MeasuredNormalizedPosition to find where the content's min edge must lie, and shifts
    /// by the difference. The value isn't clamped, so 1.5 goes past the end until LateUpdate
    /// corrects it. The position is written directly, which moves the axis even if horizontal or
    /// vertical is off for it.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is not { } c || !float.IsFinite(value)) return;
        UpdateBounds();
        float hidden = (_contentBounds.max[axis] - _contentBounds.min[axis]) - (_view.max[axis] - _view.min[axis]);
        float targetMin = _view.min[axis] - value * hidden;
        float move = targetMin - _contentBounds.min[axis];
        if (MathF.Abs(move) <= 0.01f) return;
        var position = c.anchoredPosition;
        position[axis] += move;
        c.anchoredPosition = position;
        // Coasting left over on this axis would carry the content away from the position just set.
        _velocity[axis] = 0f;
        UpdateBounds();
    }

    protected override void OnDestroy() => onValueChanged.RemoveAllListeners();
}

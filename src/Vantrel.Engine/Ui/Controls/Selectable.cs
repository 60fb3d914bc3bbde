/*
 * Pointer and selection handlers only record flags; currentSelectionState derives one state from
 * them, and DoStateTransition turns that state into a tint on the target graphic. Events take the
 * EvaluateAndTransition path, which fades, while property changes and enabling apply the tint at
 * once. _tinted remembers which graphic carries the tint, so that ClearTint can restore it when
 * the target changes or the control is disabled or destroyed. Derived controls that override the
 * lifecycle methods or handlers need to call the base versions to keep this going.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// The base of the controls: interactable or not, it follows the pointer (highlighted while over it, pressed while
/// held, highlighted while selected) and tints its target graphic with the colour block's colour for the state,
/// fading on the unscaled clock. The tint multiplies the graphic's own colour, which stays the script's.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Disabled = 3,
    }

    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private Graphic? _targetGraphic;
    /// <summary>
    /// The graphic last tinted, which may differ from the current target until the next transition.
    /// </summary>
    private Graphic? _tinted;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that can't be used gives up the selection. _interactable is already false
            // here, so code run by the deselection sees the Disabled state.
            if (!value && EventSystem.current is { } es && es.currentSelectedGameObject == sceneObject) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            _transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic the state colours tint; the graphic on the same object when none is set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic is { destroyed: false } g ? g : null;
        set
        {
            if (_targetGraphic == value) return;
            // The old graphic must be reset before it is replaced: with a null target or an
            // inactive control, no later transition would do it.
            ClearTint();
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? image
    {
        // Null also when the target is a graphic of another kind.
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    public bool isPointerInside { get; protected set; }

    public bool isPointerDown { get; protected set; }

    public bool hasSelection { get; protected set; }

    /// <summary>
    /// The order of the tests is the priority: Disabled beats Pressed, which beats Highlighted. A
    /// selected control that is held down reads Pressed and returns to Highlighted on release.
    /// </summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection || isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public virtual bool IsInteractable() => _interactable;

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        // Does nothing without an event system, or while that system is in the middle of a
        // selection change, so calls from selection handlers don't nest.
        if (EventSystem.current is not { alreadySelecting: false } es) return;
        es.SetSelectedGameObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current is { } es) es.SetSelectedGameObject(sceneObject, eventData);
        // Recorded even when not interactable, so a control enabled during the press shows Pressed
        // right away.
        isPointerDown = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransition();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransition();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransition();
    }

    protected override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // Templates may add the graphic after the control.
        _targetGraphic ??= GetComponent<Graphic>();
        // Applied instantly, so the control appears in its state colour instead of fading into it.
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        // The matching up, exit or deselect event may not reach a disabled control, and a flag
        // left set would show a wrong state on the next enable.
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        ClearTint();
    }

    protected override void OnDestroy() => ClearTint();

    protected void EvaluateAndTransition()
    {
        // While inactive only the flags change; OnEnable and OnDisable take care of the tint.
        if (!isActiveAndEnabled) return;
        DoStateTransition(currentSelectionState, false);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != Transition.ColorTint)
        {
            // Switching the transition to None takes off the tint an earlier state left behind.
            ClearTint();
            return;
        }
        var c = state switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        var target = c * _colors.colorMultiplier;
        var g = targetGraphic;
        if (g == null) return;
        // Whenever the target has changed since the last tint, the former graphic goes back to
        // white before the new one is recorded.
        if (g != _tinted) ClearTint();
        _tinted = g;
        g.CrossFadeColor(target, instant ? 0f : _colors.fadeDuration, true, true);
    }

    private void OnSetProperty()
    {
        // Setters may run before the control is attached to an object; the values are just stored
        // then, and OnEnable applies them.
        if (IsAttached && isActiveAndEnabled) DoStateTransition(currentSelectionState, true);
    }

    private void ClearTint()
    {
        // White is the neutral factor, since the tint multiplies the graphic's own colour.
        // Forgetting the graphic afterwards makes a repeated call do nothing.
        if (_tinted is { destroyed: false } g) g.CrossFadeColor(Color.white, 0f, true, true);
        _tinted = null;
    }
}

using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> (the check mark) and
/// raises <see cref="onValueChanged"/>. In a group, turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The check mark, visible while on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            PlayEffect(instant: true);
        }
    }

    public UiEvent<bool> onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => _group is { destroyed: false } g ? g : null;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value != null && isActiveAndEnabled) Join(value);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group is { } g) Join(g);
        PlayEffect(instant: true);
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Join(ToggleGroup g)
    {
        g.RegisterToggle(this);
        if (_isOn) g.NotifyToggleOn(this);
    }

    private void InternalToggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    internal void Set(bool value, bool sendCallback, bool force = false)
    {
        if (_isOn == value) return;
        var g = group;
        // A group that may not be empty keeps its last toggle on.
        if (!force && !value && g != null && g.isActiveAndEnabled && !g.allowSwitchOff && !g.AnyTogglesOn(except: this)) return;
        _isOn = value;
        if (value && g != null && g.isActiveAndEnabled) g.NotifyToggleOn(this, sendCallback);
        PlayEffect();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    // With the fade transition the check mark fades in and out over this many seconds of unscaled time.
    private const float FadeSeconds = 0.1f;

    private void PlayEffect(bool instant = false)
    {
        if (graphic is not { destroyed: false } g) return;
        bool now = instant || toggleTransition == ToggleTransition.None || !isActiveAndEnabled;
        g.CrossFadeAlpha(_isOn ? 1f : 0f, now ? 0f : FadeSeconds, true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onValueChanged.RemoveAllListeners();
    }
}

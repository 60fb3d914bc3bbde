using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui.Controls;

/// <summary>At most one of its toggles is on; unless <see cref="allowSwitchOff"/>, once one is on one stays on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t != toggle && t.isOn) t.Set(false, sendCallback, force: true);
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);

    internal bool AnyTogglesOn(Toggle except) => _toggles.Exists(t => t != except && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback, force: true);
    }

    // A group that may not be empty starts with its first toggle on.
    protected override void Start()
    {
        _toggles.RemoveAll(t => t.destroyed);
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
    }
}

using Vantrel.Core;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Shows the localised text for <see cref="key"/> on its object's text, again whenever the language changes.</summary>
public class UILocalize : Behaviour
{
    public string key = "";
    public Text? lbl;

    private EventHandlerVarParam? _onLangChange;

    public string Key
    {
        get => key;
        set
        {
            key = value ?? "";
            Refresh();
        }
    }

    /// <summary>Shows the text as given, not localised, until the next enable or change of language.</summary>
    public string value
    {
        set
        {
            if (lbl is { destroyed: false } l) l.text = value ?? "";
        }
    }

    public void SetKey(string value)
    {
        key = value ?? "";
        if (lbl is not { destroyed: false }) lbl = GetComponent<Text>();
        Refresh();
    }

    protected override void Awake()
    {
        lbl = GetComponent<Text>();
        _onLangChange = onLangChange;
        DataEvent.getInst().AddEvent(Localization.LanguageChanged, _onLangChange);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (_onLangChange != null) DataEvent.getInst().RemoveEvent(Localization.LanguageChanged, _onLangChange);
        _onLangChange = null;
    }

    private void onLangChange(object[]? args) => Refresh();

    private void Refresh()
    {
        if (lbl is { destroyed: false } l) l.text = Localization.Get(key ?? "");
    }
}

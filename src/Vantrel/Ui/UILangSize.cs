using Vantrel.Core;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Gives its object's text the font size set for the current language.</summary>
public class UILangSize : Behaviour
{
    public int cnSzie;
    public int enSzie;

    protected override void Start()
    {
        if (GetComponent<Text>() is not { } text) return;
        switch (Localization.language)
        {
            case Localization.SimplifiedChinese:
                text.fontSize = cnSzie;
                break;
            case Localization.English:
                text.fontSize = enSzie;
                break;
        }
    }
}

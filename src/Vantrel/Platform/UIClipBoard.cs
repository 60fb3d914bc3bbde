using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;

namespace Vantrel.Platform;

/// <summary>
/// Copies the text of <see cref="input"/> to the device's clipboard, through the activity. On an object with a
/// button, a click copies: a screen layout binds it by putting the two together.
/// </summary>
public class UIClipBoard : Behaviour
{
    /// <summary>The text element whose text is copied.</summary>
    public Text? input;

    private Button? _button;

    protected override void Start()
    {
        _button = sceneObject.GetComponent<Button>();
        _button?.onClick.AddListener(OnClickCopyText);
    }

    protected override void OnDestroy()
    {
        _button?.onClick.RemoveListener(OnClickCopyText);
        _button = null;
    }

    public void OnClickCopyText()
    {
        // Without a text element there is nothing to copy; the clipboard keeps what the user had on it.
        if (input == null || input.destroyed)
        {
            Log.Warning("UIClipBoard on " + sceneObject.name + " has no text to copy");
            return;
        }
        AndroidPlatform.Instance.CopyTextToClipboard(input.text ?? "");
    }
}

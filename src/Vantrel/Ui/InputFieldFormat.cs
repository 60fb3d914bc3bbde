using Vantrel.Core;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Controls;

namespace Vantrel.Ui;

/// <summary>
/// Cleans what is typed into the input field on its object: no lone or leading space, and a double space becomes
/// the localised punctuation "Punc_1" (a quick full stop, as phone keyboards do).
/// </summary>
public class InputFieldFormat : Behaviour
{
    public InputField? _input;

    private bool _cleaning;

    protected override void Awake()
    {
        _input = GetComponent<InputField>();
        _input?.onValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        if (_input is { destroyed: false } input) input.onValueChanged.RemoveListener(OnValueChanged);
        _input = null;
    }

    /// <summary>The cleaned form of <paramref name="value"/>.</summary>
    public static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == " ") return "";
        var v = value[0] == ' ' ? value[1..] : value;
        return v.Contains("  ", StringComparison.Ordinal) ? v.Replace("  ", Localization.Get("Punc_1"), StringComparison.Ordinal) : v;
    }

    private void OnValueChanged(string value)
    {
        // Setting the text below raises this handler again; the cleaned text is final, so that call is let through.
        if (_cleaning || _input is not { destroyed: false } input) return;
        var result = Clean(value);
        if (result == value) return;
        int caret = input.caretPosition - Math.Max(0, value.Length - result.Length);
        _cleaning = true;
        try
        {
            input.text = result;
            input.caretPosition = Math.Max(0, caret);
        }
        finally
        {
            _cleaning = false;
        }
    }
}

using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Reveals its object's text one character at a time, at a pace set by the language.</summary>
public class TypeWriterEffect : Behaviour
{
    /// <summary>Seconds per revealed character, whatever the name says.</summary>
    public float charsPerSecond = 0.2f;
    public string words = "";
    public bool isActive;
    public float timer;
    public Text? myText;
    public int currentPos;

    protected override void Awake()
    {
        timer = 0f;
        isActive = false;
        charsPerSecond = Math.Min(0.2f, charsPerSecond);
        switch (Localization.language)
        {
            case Localization.SimplifiedChinese:
                charsPerSecond = 0.1f;
                break;
            case Localization.English:
                charsPerSecond = 0.02f;
                break;
        }
        myText = GetComponent<Text>();
        TextAlpha.Set(myText, 1f);
    }

    /// <summary>Starts revealing <paramref name="content"/>, or the text shown now when there is none.</summary>
    public void Play(string? content = null)
    {
        content ??= myText?.text ?? "";
        words = content;
        // A run still going keeps its place; it cannot be past the end of the new text.
        currentPos = Math.Clamp(currentPos, 0, words.Length);
        Show("");
        isActive = true;
    }

    public void Stop() => OnFinish();

    protected override void Update()
    {
        if (isActive) OnStartWriter();
    }

    /// <summary>One frame of writing: at most one more character.</summary>
    public void OnStartWriter()
    {
        timer += Time.deltaTime;
        if (timer < charsPerSecond) return;
        timer = 0f;
        currentPos++;
        Show(words.Substring(0, Math.Min(currentPos, words.Length)));
        if (currentPos >= words.Length) OnFinish();
    }

    public void OnFinish()
    {
        isActive = false;
        timer = 0f;
        currentPos = 0;
        Show(words);
    }

    private void Show(string s)
    {
        if (myText is { destroyed: false } t) t.text = s;
    }
}

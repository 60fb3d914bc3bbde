/*
 * Drives the text components frame by frame and compares the label's text, size or material after
 * each step. Start opens a run with a chosen frame length, sets the language and loads the small
 * table; it comes before the components are created because they take their pace or text from the
 * language. The run is kept in a field so that Dispose can close it. Localization is static state,
 * so each test sets the language it relies on through Start.
 */
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The typewriter, the fading message and the localised labels, in real frames with a real table.</summary>
public sealed class TextWidgetTests : IDisposable
{
    /// <summary>
    /// The first row names the languages and the first column holds the keys. "Klingon" and the key
    /// "Missing" are left out, so tests can use them as unknown values.
    /// </summary>
    private const string Table = "KEY,English,Simplified Chinese\nHello,Hello,你好\nBye,Goodbye,再见\n";

    private WidgetRun? _run;

    public void Dispose() => _run?.Dispose();

    private WidgetRun Start(double step, string language = Localization.English)
    {
        _run = new WidgetRun(step);
        Localization.language = language;
        Assert.True(Localization.LoadDictionary(new TextAsset(Table)));
        return _run;
    }

    private static (SceneObject, Text) Label(string name = "label")
    {
        var o = new SceneObject(name);
        return (o, o.AddComponent<Text>());
    }

    [Fact]
    public void The_typewriter_in_English_reveals_a_character_every_0_02_s_and_never_two_in_a_frame()
    {
        var run = Start(0.01);
        var (o, text) = Label();
        var writer = o.AddComponent<TypeWriterEffect>();
        Assert.Equal(0.02f, writer.charsPerSecond);
        writer.Play("abcd");
        // Play empties the label at once, before any frame has run.
        Assert.Equal("", text.text);
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            run.Frames(1);
            seen.Add(text.text);
        }
        // With 0.01 s frames and a pace of 0.02 s a letter appears on every second frame, and the
        // eighth frame shows the last one and ends the run.
        Assert.Equal(["", "a", "a", "ab", "ab", "abc", "abc", "abcd"], seen);
        Assert.False(writer.isActive);

        // Frames far longer than the pace still reveal one character each.
        _run!.Dispose();
        // Stored in the field as well, so that Dispose closes this second run; the first is
        // already closed above.
        run = _run = new WidgetRun(0.5);
        (o, text) = Label();
        writer = o.AddComponent<TypeWriterEffect>();
        writer.Play("xyz");
        var slow = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            run.Frames(1);
            slow.Add(text.text);
        }
        Assert.Equal(["x", "xy", "xyz"], slow);
    }

    /// <summary>
    /// Simplified Chinese gives 0.1 whatever the editor value. An unknown language keeps the editor
    /// value up to the cap: 0.5 becomes 0.2, while 0.05 stays.
    /// </summary>
    [Theory]
    [InlineData(Localization.SimplifiedChinese, 0.5f, 0.1f)]
    [InlineData("Klingon", 0.5f, 0.2f)]
    [InlineData("Klingon", 0.05f, 0.05f)]
    public void The_pace_is_at_most_0_2_s_and_set_by_the_language(string language, float editor, float expected)
    {
        Start(0.25, language);
        var o = new SceneObject("w");
        // Kept inactive so that the editor value is in place before the component wakes and
        // adjusts it.
        o.SetActive(false);
        o.AddComponent<Text>();
        var writer = o.AddComponent<TypeWriterEffect>();
        writer.charsPerSecond = editor;
        o.SetActive(true);
        Assert.Equal(expected, writer.charsPerSecond);
    }

    [Fact]
    public void A_replay_with_a_shorter_or_empty_text_during_a_run_does_not_run_past_its_end()
    {
        var run = Start(0.25);
        var (o, text) = Label();
        var writer = o.AddComponent<TypeWriterEffect>();
        writer.Play("a long sentence");
        // A 0.25 s frame is longer than the pace, so each of the six frames adds one letter.
        run.Frames(6);
        Assert.Equal("a long", text.text);

        writer.Play("hi");
        Assert.Equal("", text.text);
        // Six letters of the earlier text were already out, more than "hi" has, so a single frame
        // shows it whole and ends the run.
        run.Frames(1);
        Assert.Equal("hi", text.text);
        Assert.False(writer.isActive);
        Assert.Equal(0, writer.currentPos);

        writer.Play("abcdef");
        run.Frames(3);
        // An empty text replaces a run in progress; the next frame must end it without an error in
        // a hook.
        writer.Play("");
        run.Frames(1);
        Assert.Equal("", text.text);
        Assert.False(writer.isActive);
        Assert.Equal(0, run.loop.scene.hookErrors);

        // With no text given it types what the label shows; Stop shows it all at once.
        text.text = "shown";
        writer.Play();
        run.Frames(2);
        Assert.Equal("sh", text.text);
        writer.Stop();
        Assert.Equal("shown", text.text);
        Assert.False(writer.isActive);
    }

    [Fact]
    public void A_fading_message_fades_its_own_material_then_hides_and_fades_again_when_played_again()
    {
        var run = Start(0.25);
        var (o, text) = Label("message");
        var (_, other) = Label("other");
        o.SetActive(false);
        var fading = o.AddComponent<FadingMessage>();
        fading.guiText = text;
        o.SetActive(true);
        // Until the first Play the label still uses the shared material.
        Assert.Same(text.defaultMaterial, text.material);
        fading.Play();
        var alphas = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            run.Frames(1);
            alphas.Add(text.material.color.a);
        }
        // Each 0.25 s frame takes off 0.25, so the whole fade lasts one second.
        Assert.Equal([0.75f, 0.5f, 0.25f], alphas);
        Assert.NotSame(text.defaultMaterial, text.material);
        // Every other text keeps the shared material untouched.
        Assert.Equal(1f, other.material.color.a);
        Assert.Same(other.defaultMaterial, other.material);
        // The first of these frames would bring alpha to 0. After both the object is hidden and
        // alpha is back at 1, ready for the next Play.
        run.Frames(2);
        Assert.False(o.activeSelf);
        Assert.Equal(1f, text.material.color.a);

        o.SetActive(true);
        fading.Play();
        run.Frames(1);
        Assert.True(o.activeSelf);
        Assert.Equal(0.75f, text.material.color.a);
    }

    [Fact]
    public void A_localised_label_follows_language_switches_until_destroyed()
    {
        var run = Start(0.25);
        var o = new SceneObject("title");
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        var label = o.AddComponent<UILocalize>();
        label.key = "Hello";
        o.SetActive(true);
        Assert.Equal("Hello", text.text);

        // The label updates inside this assignment; no frame is needed.
        Localization.language = Localization.SimplifiedChinese;
        Assert.Equal("你好", text.text);

        run.lua["label"] = label;
        run.Run("label.Key = 'Bye'");
        Assert.Equal("再见", text.text);
        Assert.Equal("Bye", run.Run("return label.Key")[0]);
        // Writing value changes the shown text but not the key, so the next language switch
        // replaces it with the translation of "Bye".
        run.Run("label.value = 'as it is'");
        Assert.Equal("as it is", text.text);
        Localization.language = Localization.English;
        Assert.Equal("Goodbye", text.text);
        // A key that the table lacks is shown as it is.
        run.Run("label:SetKey('Missing')");
        Assert.Equal("Missing", text.text);

        // A disabled label refreshes when enabled again.
        o.SetActive(false);
        text.text = "stale";
        o.SetActive(true);
        Assert.Equal("Missing", text.text);

        // Counted as a difference, because other subscribers may be registered for the same event.
        int before = Handlers();
        EngineObject.Destroy(o);
        // Destruction takes effect in the frame, so the handler count is read after it.
        run.Frames(1);
        Localization.language = Localization.SimplifiedChinese;
        Assert.Equal(before - 1, Handlers());
    }

    /// <summary>
    /// Counts only entries that are still valid, and gives 0 when the event has no handler list.
    /// </summary>
    private static int Handlers() => DataEvent.getInst().getVarParamHandler(Localization.LanguageChanged)?.Count(e => e.isValid) ?? 0;

    /// <summary>
    /// Chinese takes cnSzie and English enSzie; a language that is neither leaves the label's own
    /// 14.
    /// </summary>
    [Theory]
    [InlineData(Localization.SimplifiedChinese, 30)]
    [InlineData(Localization.English, 20)]
    [InlineData("Klingon", 14)]
    public void The_font_size_follows_the_language(string language, int size)
    {
        var run = Start(0.25, language);
        var o = new SceneObject("sized");
        var text = o.AddComponent<Text>();
        text.fontSize = 14;
        var s = o.AddComponent<UILangSize>();
        s.cnSzie = 30;
        s.enSzie = 20;
        run.Frames(1);
        Assert.Equal(size, text.fontSize);
    }
}

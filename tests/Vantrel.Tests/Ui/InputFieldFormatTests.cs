using Vantrel.Core;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Tests.Support;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The input cleaner on a real, focused input field fed with typed text.</summary>
public sealed class InputFieldFormatTests : IDisposable
{
    private readonly UIDragRun _run = new();
    private readonly TempDir _dir = new();
    private readonly InputField _field;
    private readonly List<string> _changes = [];

    public InputFieldFormatTests()
    {
        Application.persistentDataPath = _dir.Path;
        Localization.AddTable("Punc_1|。");
        var box = _run.Add<Image>("box", Vector2.zero, new Vector2(400, 60));
        var label = _run.Add<Text>("label", Vector2.zero, new Vector2(380, 50), box.transform);
        _field = box.sceneObject.AddComponent<InputField>();
        _field.textComponent = label;
        box.sceneObject.AddComponent<InputFieldFormat>();
        _field.onValueChanged.AddListener(_changes.Add);
        _field.ActivateInputField();
        _run.Frames();
    }

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    private void Type(string text)
    {
        _run.input.Type(text);
        _run.Frames();
    }

    [Theory]
    [InlineData(" ", "", 0)]
    [InlineData(" a", "a", 1)]
    [InlineData("a  b", "a。b", 3)]
    [InlineData("a    b", "a。。b", 4)]
    public void Typed_text_is_cleaned_and_the_caret_follows(string typed, string shown, int caret)
    {
        foreach (char c in typed) Type(c.ToString());
        Assert.Equal(shown, _field.text);
        Assert.Equal(caret, _field.caretPosition);
    }

    [Fact]
    public void A_double_space_typed_inside_the_text_moves_the_caret_back_by_the_removed_character()
    {
        Type("ab");
        _field.caretPosition = 1;
        Type(" ");
        Type(" ");
        Assert.Equal("a。b", _field.text);
        Assert.Equal(2, _field.caretPosition);
    }

    [Fact]
    public void Cleaning_sets_the_text_once_without_cleaning_its_own_result_again()
    {
        _field.DeactivateInputField();
        _run.lua["field"] = _field;
        // One pass drops one leading space; cleaning the result again would drop the second one as well.
        _run.Run("""field.text = "  a" """);
        Assert.Equal(" a", _field.text);
        // This listener comes after the cleaner, so it hears the nested change of the cleaned text first.
        Assert.Equal([" a", "  a"], _changes);
        _changes.Clear();
        // The cleaned text reported again by the field changes nothing and raises nothing.
        _field.text = " a";
        Assert.Empty(_changes);
        Assert.Same(_field, _field.GetComponent<InputFieldFormat>()!._input);
    }
}

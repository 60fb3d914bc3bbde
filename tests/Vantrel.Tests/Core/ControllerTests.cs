/*
 * Checks how the controller routes a message by name, either to a command class or to the views
 * that listed the name, and how the facade passes through to it. Commands, views and the odd class
 * write to the shared static list Ran, and the tests compare its content and order. The
 * constructor empties that list before each test, and the run context begun with the instance is
 * ended in Dispose.
 */
using Vantrel.Core;
using Vantrel.Engine.Loop;

namespace Vantrel.Tests.Core;

public class ControllerTests : IDisposable
{
    // Commands are made by the controller, so they report to the class; the tests of one class run one at a time.
    public static readonly List<string> Ran = new();

    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each one begins its
    /// own context before it touches the controller.
    /// </summary>
    private readonly RunContext _run = RunContext.Begin();

    public ControllerTests() => Ran.Clear();

    public void Dispose() => _run.Dispose();

    public sealed class FirstCommand : ControllerCommand
    {
        /// <summary>
        /// Writes the body as well, so a test can see that the message reached the command whole:
        /// "first:go:1".
        /// </summary>
        public override void Execute(IMessage message) => Ran.Add("first:" + message.Name + ":" + message.Body);
    }

    public sealed class SecondCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => Ran.Add("second:" + message.Name);
    }

    /// <summary>
    /// Notes its construction, which is the one trace it can leave, as it has no Execute to call.
    /// </summary>
    public sealed class NotACommand
    {
        public NotACommand() => Ran.Add("created");
    }

    private sealed class RecordingView(string name) : IView
    {
        public void OnMessage(IMessage message) => Ran.Add(name + ":" + message.Name);
    }

    [Fact]
    public void A_fresh_command_instance_runs_per_message_and_a_later_registration_replaces_the_class()
    {
        var c = Controller.Instance;
        c.RegisterCommand("go", typeof(FirstCommand));
        c.ExecuteCommand(new Message("go", 1));
        c.RegisterCommand("go", typeof(SecondCommand));
        // No body is given, and the entry "second:go" shows that only the class registered last
        // ran.
        c.ExecuteCommand(new Message("go"));
        Assert.Equal(new[] { "first:go:1", "second:go" }, Ran);
        Assert.True(c.HasCommand("go"));
        c.RemoveCommand("go");
        Assert.False(c.HasCommand("go"));
    }

    [Fact]
    public void A_message_bound_to_a_command_never_reaches_views()
    {
        var c = Controller.Instance;
        var view = new RecordingView("v");
        // The view lists both names, but "go" also has a command. The command takes that message
        // alone, and only "other" arrives at the view.
        c.RegisterViewCommand(view, new[] { "go", "other" });
        c.RegisterCommand("go", typeof(SecondCommand));
        c.ExecuteCommand(new Message("go"));
        c.ExecuteCommand(new Message("other"));
        Assert.Equal(new[] { "second:go", "v:other" }, Ran);
    }

    [Fact]
    public void Views_receive_their_names_and_removal_keeps_the_view_with_an_empty_list()
    {
        var c = Controller.Instance;
        var a = new RecordingView("a");
        var b = new RecordingView("b");
        c.RegisterViewCommand(a, new[] { "ping" });
        // "ping" is listed for this view a second time and must not be doubled: the dispatch below
        // reaches a once, then b, in the order they registered.
        c.RegisterViewCommand(a, new[] { "ping", "pong" });
        c.RegisterViewCommand(b, new[] { "ping" });
        c.ExecuteCommand(new Message("ping"));
        Assert.Equal(new[] { "a:ping", "b:ping" }, Ran);

        Ran.Clear();
        c.RemoveViewCommand(a, new[] { "ping", "pong" });
        c.ExecuteCommand(new Message("ping"));
        c.ExecuteCommand(new Message("pong"));
        Assert.Equal(new[] { "b:ping" }, Ran);

        // The emptied view is still registered: adding a name to it works as an append.
        c.RegisterViewCommand(a, new[] { "pong" });
        c.ExecuteCommand(new Message("pong"));
        Assert.Equal(new[] { "b:ping", "a:pong" }, Ran);
    }

    [Fact]
    public void A_class_that_is_not_a_command_is_created_and_ignored_and_unknown_names_do_nothing()
    {
        var c = Controller.Instance;
        c.RegisterCommand("odd", typeof(NotACommand));
        c.ExecuteCommand(new Message("odd"));
        // A name with neither command nor view passes without an exception and adds nothing to the
        // list.
        AppFacade.Instance.SendMessageCommand("nobody listens");
        Assert.Equal(new[] { "created" }, Ran);
    }

    [Fact]
    public void Facade_binds_start_up_and_multi_commands()
    {
        var f = AppFacade.Instance;
        // The test registers nothing under this name; the facade has it bound already.
        Assert.True(f.HasCommand(NotiConst.START_UP));
        f.RegisterMultiCommand(typeof(SecondCommand), "x", "y");
        f.SendMessageCommand("x");
        f.SendMessageCommand("y");
        f.RemoveMultiCommand("x", "y");
        // Sent after the removal, so it must leave no third entry.
        f.SendMessageCommand("x");
        Assert.Equal(new[] { "second:x", "second:y" }, Ran);
    }

    /// <summary>
    /// A null body is written as the word "null", and the third constructor argument does not
    /// appear in the text.
    /// </summary>
    [Theory]
    [InlineData("hello", null, "Notification Name: hello\nBody:null")]
    [InlineData("n", 42, "Notification Name: n\nBody:42")]
    public void Message_text_form(string name, object? body, string expected)
    {
        var m = new Message(name, body, "ignored type");
        Assert.Equal(expected, m.ToString());
    }
}

/*
 * Checks the event bus: named lists of handlers that run in the order they were added, with
 * removal that takes effect at once but leaves the entry in the list until a dispatch clears it.
 * Handlers append to _ran, so a test reads off who ran and in what order. Each test has its own
 * run context, ended in Dispose.
 */
using Vantrel.Core;
using Vantrel.Engine.Loop;

namespace Vantrel.Tests.Core;

public class EventBusTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly List<string> _ran = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Writes the argument count after the name, and the bare name when the arguments are null:
    /// "a:2" against "a".
    /// </summary>
    private EventHandlerVarParam Handler(string name) => args => _ran.Add(name + (args == null ? "" : ":" + args.Length));

    [Fact]
    public void Handlers_run_in_order_with_the_arguments_and_unknown_names_do_nothing()
    {
        var bus = DataEvent.getInst();
        bus.AddEvent("e", Handler("a"));
        bus.AddEvent("e", Handler("b"));
        bus.Dispatch("e", new object[] { 1, 2 });
        bus.Dispatch("e");
        bus.Dispatch("never added");
        Assert.Equal(new[] { "a:2", "b:2", "a", "b" }, _ran);
        Assert.Null(bus.getVarParamHandler("never added"));
    }

    [Fact]
    public void Adding_twice_and_removing_once_leaves_one_registration_and_the_next_dispatch_drops_the_removed_entry()
    {
        var bus = DataEvent.getInst();
        var h = Handler("h");
        bus.AddEvent("e", h);
        bus.AddEvent("e", h);
        bus.RemoveEvent("e", h);
        // Still 2, because the removal only retires an entry; the next dispatch skips it and takes
        // it out, which leaves 1.
        Assert.Equal(2, bus.getVarParamHandler("e")!.Count);
        bus.Dispatch("e");
        Assert.Equal(new[] { "h" }, _ran);
        Assert.Single(bus.getVarParamHandler("e")!);
    }

    [Fact]
    public void Removal_during_dispatch_is_safe_and_additions_run_in_the_same_dispatch()
    {
        var bus = DataEvent.getInst();
        EventHandlerVarParam? self = null;
        EventHandlerVarParam victim = _ => _ran.Add("victim");
        // The first handler retires itself and the victim behind it, then appends another. The
        // running dispatch skips the victim and goes on to the new entry, so the result is "self",
        // "added".
        self = _ =>
        {
            _ran.Add("self");
            bus.RemoveEvent("e", self!);
            bus.RemoveEvent("e", victim);
            bus.AddEvent("e", _ => _ran.Add("added"));
        };
        bus.AddEvent("e", self);
        bus.AddEvent("e", victim);
        bus.Dispatch("e");
        Assert.Equal(new[] { "self", "added" }, _ran);

        _ran.Clear();
        // Both retired handlers are gone, and as "self" no longer runs, no further handler is
        // added.
        bus.Dispatch("e");
        Assert.Equal(new[] { "added" }, _ran);
    }

    [Fact]
    public void Equal_handlers_are_the_same_method_on_the_same_target()
    {
        var bus = DataEvent.getInst();
        var target = new Target(_ran);
        bus.AddEvent("e", target.Handle);
        // A delegate to the same method on another object is not equal, so this removes nothing
        // and the dispatch still runs the handler.
        bus.RemoveEvent("e", new Target(_ran).Handle);
        bus.Dispatch("e");
        // This creates a new delegate, yet it equals the one added because method and target
        // match.
        bus.RemoveEvent("e", target.Handle);
        bus.Dispatch("e");
        Assert.Equal(new[] { "target" }, _ran);
    }

    [Fact]
    public void Reset_drops_every_registration_and_families_are_separate()
    {
        DataEvent.getInst().AddEvent("e", Handler("data"));
        SceneEvent.getInst().AddEvent("e", Handler("scene"));
        DataEvent.reset();
        DataEvent.getInst().Dispatch("e");
        SceneEvent.getInst().Dispatch("e");
        Assert.Equal(new[] { "scene" }, _ran);
        Assert.Same(DataEvent.getInst(), DataEvent.getInst());
    }

    private sealed class Target(List<string> ran)
    {
        public void Handle(object[]? args) => ran.Add("target");
    }
}

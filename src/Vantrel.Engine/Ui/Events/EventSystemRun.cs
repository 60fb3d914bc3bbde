using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Ui.Events;

/// <summary>The event systems of one run: those enabled, in the order they were enabled, and the current one.</summary>
internal sealed class EventSystemRun
{
    public static EventSystemRun current => RunPart<EventSystemRun>.current;

    public readonly List<EventSystem> enabled = [];
    public EventSystem? active;
}

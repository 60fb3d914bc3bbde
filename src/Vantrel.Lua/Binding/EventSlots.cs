using System.Runtime.CompilerServices;

namespace Vantrel.Lua.Binding;

/// <summary>
/// The handler a script assigned to each event of each object, so that assigning again
/// replaces it instead of piling up handlers. Weak in the object.
/// </summary>
internal static class EventSlots
{
    private static readonly ConditionalWeakTable<object, Dictionary<string, Delegate>> s_slots = new();

    /// <summary>Stores <paramref name="handler"/> as the script handler of the event and returns the one it replaces.</summary>
    internal static Delegate? Swap(object target, string eventName, Delegate? handler)
    {
        var slots = s_slots.GetValue(target, _ => new Dictionary<string, Delegate>());
        lock (slots)
        {
            slots.TryGetValue(eventName, out var previous);
            if (handler is null) slots.Remove(eventName);
            else slots[eventName] = handler;
            return previous;
        }
    }
}

/*
 * Pins down what UiEvent does when its listeners change during a raise: the raise under way goes
 * on with the listeners it started with, and the next one sees the changes. The listeners write to
 * a log, whose order is then compared, for the plain event and for the one with a value.
 */
using Vantrel.Engine.Ui.Controls;

namespace Vantrel.Tests.Engine.Ui.Controls;

public class UiEventTests
{
    [Fact]
    public void Listeners_changed_during_a_raise_count_from_the_next_raise_and_every_change_is_seen()
    {
        var e = new UiEvent();
        var log = new List<string>();
        void Late() => log.Add("late");
        // Removes itself in the middle of a raise; "b", registered after it, must still be called
        // and not be skipped.
        void Once()
        {
            log.Add("once");
            e.RemoveListener(Once);
            e.AddListener(Late);
        }
        e.AddListener(() => log.Add("a"));
        e.AddListener(Once);
        e.AddListener(() => log.Add("b"));

        e.Invoke();
        Assert.Equal(["a", "once", "b"], log);
        log.Clear();
        e.Invoke();
        Assert.Equal(["a", "b", "late"], log);

        log.Clear();
        e.RemoveListener(Late);
        e.Invoke();
        Assert.Equal(["a", "b"], log);

        log.Clear();
        e.RemoveAllListeners();
        e.Invoke();
        e.AddListener(Late);
        e.Invoke();
        Assert.Equal(["late"], log);
    }

    [Fact]
    public void A_valued_event_raised_from_its_own_listener_calls_what_was_there_at_each_raise()
    {
        var e = new UiEvent<int>();
        var log = new List<string>();
        e.AddListener(v =>
        {
            log.Add($"first {v}");
            if (v == 1)
            {
                e.AddListener(w => log.Add($"added {w}"));
                e.Invoke(2);
            }
        });
        e.AddListener(v => log.Add($"second {v}"));

        e.Invoke(1);
        // The inner raise starts after the third listener was added and calls three; the outer one
        // goes on with its own two, so "added 1" never appears. The test on v == 1 keeps the inner
        // raise from starting another.
        Assert.Equal(["first 1", "first 2", "second 2", "added 2", "second 1"], log);
        log.Clear();
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Empty(log);
    }
}

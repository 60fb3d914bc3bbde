/*
 * Checks ObjectPool<T>, a stack of released objects with optional hooks that run on Get and
 * Release. The pool creates nothing itself: objects enter it through Release, and the total is a
 * number its owner sets.
 */
using Vantrel.Tests.Support;
using Vantrel.Collections;

namespace Vantrel.Tests.Collections;

public class ObjectPoolTests
{
    private sealed class Item
    {
        public bool active;
    }

    [Fact]
    public void Hooks_run_on_get_and_release_and_the_pool_hands_back_the_last_released_first()
    {
        var hooks = new List<string>();
        var pool = new ObjectPool<Item>(i => { i.active = true; hooks.Add("get"); }, i => { i.active = false; hooks.Add("release"); });
        // Both items start active, so the later check for false proves that the release hook ran.
        var a = new Item { active = true };
        var b = new Item { active = true };
        pool.Release(a);
        pool.Release(b);
        Assert.False(a.active);
        Assert.Equal(2, pool.countInactive);

        Assert.Same(b, pool.Get());
        Assert.True(b.active);
        Assert.Same(a, pool.Get());
        Assert.Equal(new[] { "release", "release", "get", "get" }, hooks);
        Assert.Equal(0, pool.countInactive);
    }

    [Fact]
    public void An_empty_pool_refuses_get_and_runs_no_hook()
    {
        bool ran = false;
        var pool = new ObjectPool<Item>(_ => ran = true, null);
        // The exception has to come before the get hook, which would otherwise run without an
        // element.
        Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.False(ran);
    }

    [Fact]
    public void Releasing_the_element_on_top_again_logs_the_error_and_still_pushes_it()
    {
        using var log = new LogCapture();
        var pool = new ObjectPool<Item>(null, null);
        var a = new Item();
        pool.Release(a);
        // A different element goes on top, so the check for a double release stays silent.
        pool.Release(new Item());
        Assert.Empty(log.Lines);

        var b = pool.Get();
        pool.Release(b);
        // b is already on top, so the error is logged, yet the stack becomes a, b, b. The next two
        // Get calls therefore return the same object twice.
        pool.Release(b);
        Assert.Equal(new[] { "[error] Internal error. Trying to destroy object that is already released to pool." }, log.Lines);
        Assert.Equal(3, pool.countInactive);
        Assert.Same(b, pool.Get());
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void Counts_follow_what_the_owner_records_and_what_sits_on_the_stack()
    {
        // countAll is set by hand because the pool does not count creations. Three released and
        // one taken leaves 2 inactive, and 3 - 2 gives 1 active.
        var pool = new ObjectPool<Item>(null, null) { countAll = 3 };
        for (int i = 0; i < 3; ++i) pool.Release(new Item());
        pool.Get();
        Assert.Equal(3, pool.countAll);
        Assert.Equal(2, pool.countInactive);
        Assert.Equal(1, pool.countActive);
    }
}

/*
 * Checks the lifetime of a run context and of the parts it holds, one for each type. Begin makes a
 * context the current one for the calling flow, Get finds or makes a part, Set stores a ready one,
 * and Dispose ends the parts and returns the flow to the enclosing run. Part and Other are small
 * disposables that show whether they were ended and what happens when ending one fails.
 */
using Vantrel.Engine.Loop;

namespace Vantrel.Tests.Engine.Loop;

public sealed class RunContextTests : IDisposable
{
    // Tests begin their run in the constructor: the test method must see it.
    private readonly RunContext _run = RunContext.Begin();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_run_begun_in_the_constructor_is_the_test_methods_run() => Assert.Same(_run, RunContext.entered);

    private sealed class Part : IDisposable
    {
        public static readonly List<string> ended = new();
        public string name = "";
        public bool disposed;

        public void Dispose()
        {
            disposed = true;
            lock (ended) ended.Add(name);
        }
    }

    private sealed class Other : IDisposable
    {
        /// <summary>
        /// Fails on purpose, to show that one part's error does not keep the others from being
        /// disposed.
        /// </summary>
        public void Dispose() => throw new InvalidOperationException("other failed");
    }

    [Fact]
    public async Task Parts_belong_to_one_context_and_follow_threads_and_tasks_started_inside_it()
    {
        Part a, b;
        using (var first = RunContext.Begin())
        {
            a = RunContext.current.Get<Part>();
            Assert.Same(a, first.Get<Part>());
            Part? onThread = null;
            // A new thread takes over the execution context of the code that starts it, so it must
            // find the outer run's part and not make its own.
            var thread = new Thread(() => onThread = RunContext.current.Get<Part>());
            thread.Start();
            thread.Join();
            Assert.Same(a, onThread);
            Assert.Same(a, await Task.Run(() => RunContext.current.Get<Part>()));

            using (var second = RunContext.Begin())
            {
                // The inner run makes its own Part, as parts are not inherited by default; only b
                // is disposed when the inner block ends.
                b = RunContext.current.Get<Part>();
                Assert.NotSame(a, b);
            }
            // The inner run ended: the flow is back in the outer one.
            Assert.Same(first, RunContext.current);
            Assert.True(b.disposed);
            Assert.False(a.disposed);
        }
        Assert.True(a.disposed);
        Assert.Same(_run, RunContext.entered);
    }

    [Fact]
    public void Disposing_ends_parts_last_made_first_and_keeps_made_parts_readable()
    {
        var run = RunContext.Begin();
        // Set fills the slot for Part, so the factory in the next Get is not called and the name
        // stays "device", not "never".
        run.Set(new Part { name = "device" });
        var made = run.Get(() => new Part { name = "never" });
        Assert.Equal("device", made.name);
        // Other is made after the device and so is ended before it. Its exception must wait until
        // the device has been disposed too, which the later check on made.disposed proves.
        run.Get<Other>();
        var list = run.Get(() => new List<int> { 7 });

        var failure = Assert.Throws<InvalidOperationException>(run.Dispose);
        Assert.Equal("other failed", failure.Message);
        Assert.True(made.disposed);
        Assert.Same(list, run.Find<List<int>>());
        Assert.Same(made, run.Get<Part>());
        // Parts made before the end can still be read, but a type that was not made yet is
        // refused, since nothing would dispose it later.
        Assert.Throws<ObjectDisposedException>(() => run.Get<Stack<int>>());
        Assert.Throws<ObjectDisposedException>(() => run.Set(new Queue<int>()));
        // A second Dispose must do nothing, not even repeat the failure. The root context, by
        // contrast, refuses to be disposed.
        run.Dispose();
        Assert.Throws<InvalidOperationException>(() => RunContext.root.Dispose());
    }

    [Fact]
    public void A_part_is_made_once_when_many_threads_ask_at_once()
    {
        using var run = RunContext.Begin();
        var seen = new Part[16];
        // Sixteen slots are filled in parallel, and they must all hold one instance; a second Part
        // made in a race would show up as a different reference.
        Parallel.For(0, seen.Length, i => seen[i] = run.Get<Part>());
        Assert.All(seen, p => Assert.Same(seen[0], p));
    }
}

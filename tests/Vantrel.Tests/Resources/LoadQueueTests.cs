/*
 * Exercises LoadManager's queue: the order in which loads start, the limit on running ones, shared
 * tasks, dropped handles, minimum delays, converters, server retries and routines that wait on a
 * handle. A request joins waitingTasks, an update moves it to runningTasks as places allow, and
 * its result is delivered in a frame once the read has ended. Tests about order call
 * LoadManager.Update themselves; the others run whole frames through the scene. The queue is
 * static state, so changed limits and leftover loads belong to the scene's lifetime.
 */
using System.Collections;
using System.Text;
using Vantrel.Lua;
using Vantrel.Lua.Runtime;
using Vantrel.Resources;
using Vantrel.Script;

namespace Vantrel.Tests.Resources;

public class LoadQueueTests : IDisposable
{
    private readonly LoaderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Loads ask for bytes unless a type is given, because byte[] passes the file on without
    /// decoding it. The path must not be empty, as LoadAsync then returns null.
    /// </summary>
    private static LoadTaskR Load(string path, LoadPriority priority, Action<object?>? onFinish = null, Type? type = null) =>
        LoadManager.LoadAsync(path, type ?? typeof(byte[]), onFinish, 0f, LoadSource.Auto, priority)!;

    private static string[] Running() => LoadManager.runningTasks.Select(t => t.path).ToArray();

    /// <summary>
    /// This is the order of arrival and not of starting: a High request still appears behind older
    /// Low ones.
    /// </summary>
    private static string[] Waiting() => LoadManager.waitingTasks.Select(t => t.path).ToArray();

    [Fact]
    public void Waiting_loads_start_by_priority_then_arrival_eight_at_once_Realtime_beyond_and_Idle_only_alone()
    {
        // Two High, five Normal, three Low and one Idle request, mixed so that arrival order alone
        // would give a different result.
        var requests = new (string, LoadPriority)[]
        {
            ("n1", LoadPriority.Normal), ("l1", LoadPriority.Low), ("h1", LoadPriority.High), ("n2", LoadPriority.Normal),
            ("i1", LoadPriority.Idle), ("h2", LoadPriority.High), ("n3", LoadPriority.Normal), ("l2", LoadPriority.Low),
            ("n4", LoadPriority.Normal), ("n5", LoadPriority.Normal), ("l3", LoadPriority.Low),
        };
        var handles = requests.ToDictionary(r => r.Item1, r => Load(r.Item1, r.Item2));

        LoadManager.Update();
        // Two High and five Normal loads take seven of the eight places, and the oldest Low one
        // gets the last.
        Assert.Equal(new[] { "h1", "h2", "n1", "n2", "n3", "n4", "n5", "l1" }, Running());
        Assert.Equal(new[] { "i1", "l2", "l3" }, Waiting());

        // Realtime ignores the limit; a High one waits at the limit and holds back everything below it.
        handles["r1"] = Load("r1", LoadPriority.Realtime);
        handles["h3"] = Load("h3", LoadPriority.High);
        LoadManager.Update();
        // Eight ordinary loads and the Realtime one on top of them.
        Assert.Equal(9, LoadManager.loadingTaskCount);
        Assert.Contains("r1", Running());
        Assert.Equal(new[] { "i1", "l2", "l3", "h3" }, Waiting());

        // The places of the let-go tasks are filled in the same update, by the same rules.
        foreach (var p in Running()) handles[p].Unload();
        LoadManager.Update();
        // There is room for all four waiting loads, but i1 stays behind, because an Idle load
        // starts only when nothing else runs.
        Assert.Equal(new[] { "h3", "l2", "l3" }, Running());
        Assert.Equal(new[] { "i1" }, Waiting());

        foreach (var p in Running()) handles[p].Unload();
        LoadManager.Update();
        Assert.Equal(new[] { "i1" }, Running());
        Assert.Empty(Waiting());
    }

    // Waits on the reads themselves, not on the frame loop.
    private static void ReadsFinish()
    {
        // The list is copied because the condition is evaluated over and over and must watch the
        // same tasks each time.
        var running = LoadManager.runningTasks.ToArray();
        // A task without a www object has no read to wait for and counts as finished. The time
        // limit turns a hanging read into a failed test.
        Assert.True(SpinWait.SpinUntil(() => running.All(t => t.www?.isDone ?? true), TimeSpan.FromSeconds(20)), "the reads never finished");
    }

    [Fact]
    public void A_load_completes_in_the_frame_after_its_read_and_its_place_is_taken_in_that_frame()
    {
        var arrived = new List<string>();
        var handles = new List<LoadTaskR>();
        for (int i = 0; i < 20; i++)
        {
            _scene.store.WriteData($"batch/{i:00}.txt", i.ToString());
            handles.Add(Load($"batch/{i:00}.txt", LoadPriority.Normal, r => arrived.Add(Encoding.UTF8.GetString((byte[])r!))));
        }

        // A read may end inside the frame that starts it (its load then completes there and its place is
        // taken at once); whichever way, eight run after the frame.
        _scene.Frame();
        Assert.Equal(8, LoadManager.loadingTaskCount);
        // With two loads already delivered, for example, eight run and ten are left waiting.
        Assert.Equal(20 - 8 - arrived.Count, LoadManager.loadTaskCount);

        while (LoadManager.loadingTaskCount > 0)
        {
            // The names are taken before the frame replaces them. In "batch/07.txt" characters 6
            // and 7 are the number, and parsing turns "07" into the "7" that the file contains.
            var read = Running();
            ReadsFinish();
            _scene.Frame();
            // Every finished read delivered in this one frame, and the places it left filled in the same frame.
            Assert.Subset(arrived.ToHashSet(), read.Select(p => int.Parse(p[6..8]).ToString()).ToHashSet());
            int left = 20 - arrived.Count;
            // Once 16 have arrived, 4 are left: all of them run and none waits.
            Assert.Equal(Math.Min(8, left), LoadManager.loadingTaskCount);
            Assert.Equal(left - LoadManager.loadingTaskCount, LoadManager.loadTaskCount);
        }

        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString()).ToHashSet(), arrived.ToHashSet());
        foreach (var h in handles) h.Unload();
    }

    [Fact]
    public void A_second_request_shares_the_task_raises_its_priority_only_upward_and_each_callback_runs_once()
    {
        _scene.store.WriteData("shared.txt", "payload");
        // With a single place, the load that starts first shows which one ranks higher.
        LoadManager.maxLoadingTaskes = 1;
        var calls = new List<string>();
        var first = Load("shared.txt", LoadPriority.Low, r => calls.Add("first:" + Encoding.UTF8.GetString((byte[])r!)));
        var other = Load("other.txt", LoadPriority.Normal);
        var second = Load("Shared.TXT", LoadPriority.High, r => calls.Add("second:" + Encoding.UTF8.GetString((byte[])r!)));
        var third = Load("shared.txt", LoadPriority.Idle);

        var task = (WWWTask)first.task!;
        Assert.Same(task, second.task);
        Assert.Same(task, third.task);
        Assert.Equal((int)LoadPriority.High, task.priority);
        // The three handles and the queue's own reference.
        Assert.Equal(4, task.refCount);
        // Four requests make only two tasks, one for each path.
        Assert.Equal(2, LoadManager.loadTaskCount);

        LoadManager.Update();
        // shared.txt goes before other.txt although its first request was Low, because the later
        // High one raised the common task.
        Assert.Equal(new[] { "shared.txt" }, Running());
        _scene.FramesUntil(() => first.isDone);
        // A further frame would bring out a callback that runs a second time.
        _scene.Frame();
        Assert.Equal(new[] { "first:payload", "second:payload" }, calls);
        other.Unload();
    }

    [Fact]
    public void Letting_go_of_the_only_handle_drops_a_waiting_task_before_it_starts()
    {
        _scene.store.WriteData("gone.txt", "x");
        bool called = false;
        var handle = Load("gone.txt", LoadPriority.Normal, _ => called = true);
        // The task is kept aside so that its count can be checked after the handle has let go of
        // it.
        var task = handle.task!;
        handle.Unload();
        handle.Unload(); // a second call has nothing left to give back
        _scene.Frame();
        _scene.Frame();
        Assert.Equal(0, LoadManager.loadTaskCount + LoadManager.loadingTaskCount);
        // Zero shows that the queue gave up its own reference too, and that the second Unload took
        // nothing more.
        Assert.Equal(0, task.refCount);
        Assert.False(called);
        Assert.True(handle.isDone);
        Assert.False(handle.MoveNext());

        // Releasing a task already at zero is reported in the log and does not throw.
        task.Release();
        Assert.Contains("[error] task gone.txt is already destroyed!!!", _scene.store.log.Lines);
        Assert.Null(LoadManager.LoadAsync("", typeof(byte[]), (FunctionWrapper?)null));
        Assert.Contains("[error] path is empty!", _scene.store.log.Lines);
    }

    [Fact]
    public void A_synchronous_read_completes_at_once_only_the_queued_load_that_wants_bytes()
    {
        _scene.store.WriteData("table.csv", "a,b");
        object? bytes = null, text = null;
        var asBytes = Load("table.csv", LoadPriority.Normal, r => bytes = r);
        var asText = Load("TABLE.csv", LoadPriority.Normal, r => text = r, typeof(string));
        // The wanted type is part of what makes two requests equal, so one file can have two
        // tasks.
        Assert.NotSame(asBytes.task, asText.task);

        // The bytes just read also complete the waiting byte[] load, inside this call and without
        // a frame.
        Assert.NotNull(LoadManager.LoadData("Table.csv", LoadSource.Auto));
        Assert.Equal("a,b", Encoding.UTF8.GetString(Assert.IsType<byte[]>(bytes)));
        Assert.True(asBytes.isDone);
        // The text load wants another type, so it keeps its place in the queue and does its own
        // read later.
        Assert.Null(text);
        Assert.Equal(new[] { "TABLE.csv" }, Waiting());

        _scene.FramesUntil(() => asText.isDone);
        Assert.Equal("a,b", text);
    }

    [Fact]
    public void A_minimum_delay_holds_the_callback_back_for_the_rest_of_its_time()
    {
        _scene.store.WriteData("slow.txt", "x");
        _scene.store.WriteData("fast.txt", "y");
        int slowCalls = 0, fastCalls = 0;
        var slow = LoadManager.LoadAsync("slow.txt", typeof(byte[]), _ => slowCalls++, 2f)!;
        // isDone turns true with the result, before the delayed callback has run.
        _scene.FramesUntil(() => slow.isDone);
        _scene.Pass(1);
        Assert.Equal(0, slowCalls);
        // About 2.5 seconds have now passed in all, which is beyond the delay of 2.
        _scene.Pass(1.5);
        Assert.Equal(1, slowCalls);

        // A delay that has already run out while the load waited: the callback comes with the result.
        LoadManager.maxLoadingTaskes = 0;
        // The delay counts from the request, not from the start of the read: 0.5 seconds run out
        // while the limit of zero keeps the load waiting.
        var fast = LoadManager.LoadAsync("fast.txt", typeof(byte[]), _ => fastCalls++, 0.5f)!;
        _scene.Pass(1);
        LoadManager.maxLoadingTaskes = 8;
        _scene.FramesUntil(() => fast.isDone);
        Assert.Equal(1, fastCalls);
        // The slow callback has not been repeated by the later frames.
        Assert.Equal(1, slowCalls);
    }

    /// <summary>
    /// The sizes take in an empty file, a single byte, 65,536 and one byte more, and a larger size
    /// that is no multiple of it (four times 65,536 plus 37,857).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(300_001)]
    public void A_file_arrives_whole_whatever_its_size(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
        new Random(size).NextBytes(bytes);
        _scene.store.WriteData("sized.bin", bytes);
        object? got = null;
        var handle = Load("sized.bin", LoadPriority.Normal, r => got = r);
        _scene.FramesUntil(() => handle.isDone);
        Assert.Equal("", handle.error);
        // An empty file arrives as an empty array with no error, which sets it apart from a failed
        // load that delivers null.
        Assert.Equal(bytes, Assert.IsType<byte[]>(got));
        handle.Unload();
    }

    /// <summary>
    /// Serves only as the type under which the throwing converter is registered; no instance is
    /// made.
    /// </summary>
    private sealed class Brittle
    {
    }

    [Fact]
    public void A_converter_that_throws_fails_its_load_once_and_the_queue_goes_on()
    {
        int conversions = 0;
        WWWTask.RegisterConverter(typeof(Brittle), (_, _) =>
        {
            conversions++;
            throw new NotSupportedException("brittle data");
        });
        _scene.store.WriteData("brittle.bin", "x");
        _scene.store.WriteData("after.txt", "after");
        // With one place, the second load can start only after the failed one has given its place
        // up.
        LoadManager.maxLoadingTaskes = 1;
        var calls = new List<string>();
        var brittle = Load("brittle.bin", LoadPriority.High, r => calls.Add("brittle:" + (r == null)), typeof(Brittle));
        var after = Load("after.txt", LoadPriority.Normal, r => calls.Add("after:" + r), typeof(string));
        _scene.FramesUntil(() => after.isDone);
        _scene.Frame();
        // "brittle:True" means that the callback ran once and was given null.
        Assert.Equal(new[] { "brittle:True", "after:after" }, calls);
        Assert.Equal("cannot read brittle.bin as Brittle: brittle data", brittle.error);
        // An exception in the converter is final: the data is not converted again in later frames.
        Assert.Equal(1, conversions);
        Assert.Equal(0, LoadManager.loadTaskCount + LoadManager.loadingTaskCount);
    }

    /// <summary>
    /// Four requests are the first try and three retries. A 404 is retried like a 500, and a good
    /// reply ends the series at once.
    /// </summary>
    public static TheoryData<string, int, int, string?> ServerCases => new()
    {
        // replies, requests expected, then the text that arrives (null: nothing, with the error)
        { "500,500,500,500", 4, 4, null },
        { "500,404,ok", 3, 3, "payload" },
        { "stall,stall,stall,stall", 4, 4, null },
        { "stall,ok", 2, 2, "payload" },
    };

    [Theory]
    [MemberData(nameof(ServerCases))]
    public void Server_loads_retry_failures_and_stalls_three_times(string replies, int attempts, int expectedRequests, string? text)
    {
        var script = replies.Split(',');
        // Requests are numbered from zero, and any beyond the script get a 500, so a surplus one
        // is answered and then shows in the count.
        using var server = new TestHttpServer(n => (n < script.Length ? script[n] : "500") switch
        {
            "ok" => TestHttpServer.Reply.Ok("payload"),
            "stall" => TestHttpServer.Reply.Stall,
            var code => TestHttpServer.Reply.Status(int.Parse(code)),
        });
        // The slash is removed here to show that the serverUrl setter puts it back, as the task's
        // url confirms.
        LoadManager.serverUrl = server.baseUrl.TrimEnd('/');
        object? result = "unset";
        var handle = LoadManager.LoadAsync("files/a.txt", typeof(string), r => result = r, 0f, LoadSource.Server)!;
        Assert.Equal(server.baseUrl + "files/a.txt", ((WWWTask)handle.task!).url);

        for (int attempt = 1; attempt <= attempts; attempt++)
        {
            // Each try must have reached the server before time is moved on, or the wait would be
            // charged to the wrong one.
            _scene.FramesUntil(() => server.requests >= attempt || handle.isDone, "request " + attempt);
            if (script[attempt - 1] == "stall")
            {
                // After 4 seconds the stalled request must still be alive; 1.5 more, 5.5 in all,
                // take it past its time limit.
                _scene.Pass(4);
                Assert.False(handle.isDone);
                _scene.Pass(1.5);
            }
        }
        _scene.FramesUntil(() => handle.isDone);
        Assert.Equal(expectedRequests, server.requests);
        Assert.Equal(text, result);
        if (text == null)
            Assert.Equal(script[^1] == "stall" ? "Time Out" : "500 Failed", handle.error);
        else
            Assert.Equal("", handle.error);
    }

    [Fact]
    public void Host_and_script_frame_routines_wait_on_a_load_handle()
    {
        _scene.store.WriteData("wait.txt", "waited");
        var seen = new List<string>();
        var handle = LoadManager.LoadAsync("wait.txt", typeof(string), (FunctionWrapper?)null)!;
        // The routine goes on only when the yielded handle is done, so the resource can be read
        // straight after the yield.
        IEnumerator Routine()
        {
            yield return handle;
            seen.Add((string)handle.resource!);
        }
        _scene.manager.StartRoutine(Routine());

        using var lua = new LuaState();
        LuaBinding.Register(lua);
        // Script coroutines run on the same manager as the host routine, so the scene's frames
        // drive both.
        LuaCoroutines.Register(lua, _scene.manager);
        // The script's request is for the same file but names the Data source, and it passes nil
        // because it waits by yielding and needs no callback.
        lua.DoString("""
            StartCoroutine(function()
              local h = LoadManager.LoadAsync("wait.txt", Vantrel.LuaHelper.GetType("System.String"), nil, 0, LoadSource.Data, LoadPriority.High)
              Yield(h)
              result = h.resource .. ":" .. tostring(h.isDone)
            end)
            """);
        // result is nil until the script resumes after its Yield, so both routines have to finish
        // before the checks.
        _scene.FramesUntil(() => seen.Count == 1 && lua.DoString("return result")[0] != null);
        Assert.Equal("waited", seen[0]);
        // Lua writes the boolean as "true", which is changed here to match the expected spelling.
        Assert.Equal("waited:True", lua.DoString("return result")[0]?.ToString()?.Replace("true", "True"));
    }
}

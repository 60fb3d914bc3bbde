/*
 * Exercises robot logins, robot settings and the upload of error log entries against a game server
 * that each test's harness runs in process. The constructor hooks the server's message event, so a
 * test can compare what arrived on the wire with what the client side recorded. Frames advance
 * only when a test pumps the harness or runs one frame, which lets it tell work done in the frame
 * step from work done on other threads. Robot settings come from a static password or from
 * environment variables, so the order of setting them and starting robots matters.
 */
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Net;
using Vantrel.Tests.Support;
using static Vantrel.Tests.Net.Tree;
using NetConnection = Vantrel.Net.Net;

namespace Vantrel.Tests.Net;

public sealed class RobotAndLogTests : IDisposable
{
    private readonly NetHarness _h = new();
    /// <summary>
    /// Guarded by locking the list itself, because the server's handler adds to it while the test
    /// thread reads.
    /// </summary>
    private readonly List<object?[]> _received = new();

    public RobotAndLogTests()
    {
        _h.server!.messageReceived += (_, m) =>
        {
            lock (_received) _received.Add(m);
        };
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Hands out a copy made under the lock, so a test can run LINQ over it while further messages
    /// arrive.
    /// </summary>
    private object?[][] Received
    {
        get
        {
            lock (_received) return _received.ToArray();
        }
    }

    /// <summary>
    /// Builds records with ids r0, r1 and so on, all aimed at the harness server's port. Each is an
    /// ordered map, which a test can cast and strip of a key.
    /// </summary>
    private object?[] Robots(int count) => Enumerable.Range(0, count)
        .Select(i => (object?)Map(("id", "r" + i), ("ip", "127.0.0.1"), ("port", _h.port))).ToArray();

    [Fact]
    public void Robots_start_in_batches_and_log_in_with_their_record()
    {
        RobotSettings.password = "s3cr3t";
        _h.multi.StartRobots(Robots(3), 1);
        // Robot 0 and robot 1 at once, then a pause of one second before robot 2.
        Assert.Equal(2, _h.multi.list.Count);
        Assert.True(_h.Pump(() => _h.multi.list.Count == 3));
        Assert.InRange(Time.timeAsDouble, 1.0 - 1e-6, 1.1); // game time of the stepped clock
        Assert.True(_h.Pump(() => _h.server!.logins.Count == 3));
        // Sorted, because the order in which separate connections log in is not fixed; the
        // client's own list below must keep the start order unsorted.
        Assert.Equal(new[] { "r0", "r1", "r2" }, _h.server!.logins.Order());
        Assert.Equal(new[] { "r0", "r1", "r2" }, _h.multi.list.Select(r => r.id));

        var login = Received.First(m => (string?)m[1] == "r0");
        Equal(new object?[]
        {
            "doLogin", "r0",
            Map(("pwd", "s3cr3t"), ("login_session", "r0"), ("platform", "pmx"), ("channel", "pmx"), ("operator", "pmx"), ("forceFlag", 1)),
            0,
        }, login);
        Assert.True(_h.Pump(() => _h.CallsTo("MultiNetWork.ONRPC").Length == 3));
        Assert.Contains(_h.CallsTo("MultiNetWork.ONRPC"), c => (string?)c.args1 == "r1" && ((string)c.args2!).StartsWith("{\"doLogin\", 0"));
        Assert.DoesNotContain(_h.log.Lines, l => l.Contains("s3cr3t"));
    }

    [Fact]
    public void Robot_logins_are_sent_from_the_frame_step_not_from_the_socket_thread()
    {
        RobotSettings.password = "s3cr3t";
        _h.multi.StartRobots(Robots(1), 0);
        // Waits without running a frame, so the queued work stays queued until RunFrame below.
        Assert.True(Wait.Until(() => _h.server!.clients.Length == 1 && MainThreadDispatcher.pendingCount > 0));
        // The connect completion has handed the login over. A message sent now arrives after anything the
        // socket thread could have sent, so once it is in, no login has come from there.
        _h.multi.SendMessage("r0", new object?[] { "marker" }, 0);
        Assert.True(Wait.Until(() => Received.Any(m => (string?)m[0] == "marker")));
        Assert.Empty(_h.server!.logins);
        Assert.Equal("marker", Received[0][0]);
        _h.loop.RunFrame();
        Assert.True(Wait.Until(() => _h.server.logins.Count == 1));
    }

    [Fact]
    public void Robot_labels_come_from_the_environment_and_without_a_password_no_robot_starts()
    {
        Environment.SetEnvironmentVariable(RobotSettings.PlatformVariable, "lab");
        Environment.SetEnvironmentVariable(RobotSettings.ChannelVariable, "ch9");
        try
        {
            _h.multi.StartRobots(Robots(2), 0);
            Assert.Empty(_h.multi.list);
            Assert.Contains("[error] robots not started: no robot password is set (option or VANTREL_ROBOT_PASSWORD)", _h.log.Lines);

            Environment.SetEnvironmentVariable(RobotSettings.PasswordVariable, "envpw1");
            var robot = new PTRobt("z", "127.0.0.1", 1);
            Equal(Map(("pwd", "envpw1"), ("login_session", "z"), ("platform", "lab"), ("channel", "ch9"), ("operator", "lab"), ("forceFlag", 1)), robot.data);
            Assert.DoesNotContain("envpw1", robot.ToString());
        }
        finally
        {
            // Setting null removes the variable. These are process-wide, so leaving them would
            // change the settings other tests read.
            Environment.SetEnvironmentVariable(RobotSettings.PlatformVariable, null);
            Environment.SetEnvironmentVariable(RobotSettings.ChannelVariable, null);
            Environment.SetEnvironmentVariable(RobotSettings.PasswordVariable, null);
        }
    }

    [Fact]
    public void A_robot_record_without_a_port_ends_the_list_with_an_error()
    {
        RobotSettings.password = "s3cr3t";
        var list = Robots(3);
        ((OrderedDictionary<string, object?>)list[1]!).Remove("port");
        // Of three records only r0 starts: r1 lacks its port and raises the error, and r2 is not
        // reached.
        _h.multi.StartRobots(list, 0);
        Assert.Single(_h.multi.list);
        Assert.Contains(_h.log.Lines, l => l.StartsWith("[error] ") && l.Contains("KeyNotFoundException"));
    }

    [Fact]
    public void Error_entries_are_uploaded_as_SaveLog_at_most_once_a_second()
    {
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so assigning now later in the test
        // moves the clock.
        NetConnection.utcNow = () => now;
        _h.host.AddComponent<OutLog>();
        Log.Error("before any connection");
        _h.LoginMain();
        var other = new Thread(() => Log.Error("boom on a worker"));
        other.Start();
        // Joining makes the worker's entry precede "boom 2", which decides which of the two is
        // uploaded.
        other.Join();
        Log.Error("boom 2");
        Log.Warning("just a warning");
        _h.loop.RunFrame();
        Assert.True(Wait.Until(() => _h.server!.saveLogs.Count == 1));
        // The clock stood still until here, so "boom 2" fell in the same second as the worker's
        // entry; 1.5 seconds on, the limit admits another upload.
        now = now.AddSeconds(1.5);
        Log.Info("info is not uploaded");
        Log.Error("boom 3");
        _h.loop.RunFrame();
        Assert.True(Wait.Until(() => _h.server!.saveLogs.Count == 2));
        // A reply to a later message comes after the server has taken in every upload sent before it.
        _h.network.SendMessage(new object?[] { "ping", "last" }, 0);
        Assert.True(_h.Pump(() => _h.CallsTo("Network.ONRPC").Any(c => (string?)c.args1 == "{\"pong\", \"last\"}")));
        // Absent are the error logged before login, "boom 2" within the second, the warning and
        // the info entry.
        Assert.Equal(new[] { "boom on a worker", "boom 3" }, _h.server!.saveLogs);
        Assert.Contains(Received, m => m.Length == 3 && (string?)m[0] == "SaveLog" && Equals(m[2], 1));
    }
}

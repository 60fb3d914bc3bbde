using System.Net;
using System.Net.Sockets;
using Vantrel.App;
using Vantrel.App.Cli;
using Vantrel.App.Tools.GameServer;

namespace Vantrel.Tests.Net;

public class ServeGameCommandTests
{
    [Fact]
    public void Options_configure_the_server()
    {
        var o = ServeGameCommand.Parse(
            ["serve-game", "--port", "0", "--push-interval", "250", "--echo", "chat", "--echo", "*", "--fault", "split", "--fault", "bad-zlib", "--seconds", "3"],
            1, out int seconds);
        Assert.Equal(0, o.port);
        Assert.Equal(250, o.pushIntervalMs);
        Assert.Contains("chat", o.echo);
        Assert.True(o.echoAll);
        Assert.Equal(GameServerFault.SplitWrites | GameServerFault.BadZlib, o.faults);
        Assert.Equal(3, seconds);
        Assert.Equal(ServeGameCommand.DefaultPort, ServeGameCommand.Parse(["serve-game"], 1, out _).port);
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--fault", "melt")]
    [InlineData("--push-interval", "0")]
    [InlineData("--bogus", "1")]
    public void Bad_options_are_usage_errors(string option, string value)
    {
        Assert.Throws<UsageException>(() => ServeGameCommand.Parse(["serve-game", option, value], 1, out _));
    }

    [Fact]
    public void The_command_serves_on_loopback_until_its_time_is_up()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var run = Task.Run(() => Program.Main(["serve-game", "--port", port.ToString(), "--seconds", "2"]));
        Assert.True(GameServer.WaitUntil(() =>
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }));
        Assert.True(run.Wait(20_000));
        Assert.Equal(0, run.Result);
        Assert.Equal(2, Program.Main(["serve-game", "--fault", "melt"]));
    }
}

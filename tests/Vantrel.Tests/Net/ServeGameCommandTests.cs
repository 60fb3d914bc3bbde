using System.Net;
using System.Net.Sockets;
using Vantrel.App;
using Vantrel.App.Cli;
using Vantrel.App.Tools.GameServer;
using Vantrel.Tests.Support;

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
    public async Task The_command_serves_on_the_port_it_prints_until_its_time_is_up()
    {
        using var log = new LogCapture();
        var run = Task.Run(() => Program.Main(["serve-game", "--port", "0", "--seconds", "2"]));
        string? line = null;
        Assert.True(GameServer.WaitUntil(() => (line = log.Lines.FirstOrDefault(l => l.StartsWith("[info] serve-game: listening on 127.0.0.1:"))) != null));
        int port = int.Parse(line!.Substring(line.LastIndexOf(':') + 1));
        using (var c = new TcpClient())
        {
            c.Connect(IPAddress.Loopback, port);
        }
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("[info] serve-game: stopped", log.Lines);
        Assert.Equal(2, Program.Main(["serve-game", "--fault", "melt"]));
    }

    [Fact]
    public void A_port_in_use_ends_the_command_with_code_1_and_one_line_naming_the_port()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(1, Program.Main(["serve-game", "--port", port.ToString(), "--seconds", "1"]));
        }
        finally
        {
            Console.SetError(old);
        }
        var text = err.ToString().TrimEnd('\n');
        Assert.StartsWith("vantrel: error: cannot listen on 127.0.0.1:" + port + ": ", text);
        Assert.DoesNotContain('\n', text);
    }
}

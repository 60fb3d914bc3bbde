/*
 * Tests the command at three levels: the argument parser called directly, the help text, and the
 * executable run as a child process. The process tests ask for port 0, wait for the listening line
 * and take the real port from it before sending requests. From then on they judge the server by
 * its output lines, exit code and memory. Each wait has a time limit and shows the process's state
 * when it fails.
 */
using System.Text.RegularExpressions;
using Vantrel.App.Cli;
using Vantrel.App.Tools.UpdateServer;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Update.Server;

/// <summary><c>vantrel serve-updates</c>: its options, and the built executable serving, logging and stopping.</summary>
public sealed class ServeUpdatesCommandTests : IDisposable
{
    private static readonly HttpClient s_http = new();
    /// <summary>
    /// Anchored at both ends, so nothing else may stand on the line; the group holds the port.
    /// </summary>
    private static readonly Regex s_listening = new(@"^serve-updates: listening on http://127\.0\.0\.1:(\d+)/$");

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Options_give_the_folder_port_and_faults_in_order()
    {
        // The 1 skips the command's own name. Options may stand on either side of the folder, and
        // the faults keep the order they were given in, each with its suffix and count.
        var (root, port, faults) = ServeUpdatesCommand.Parse(
            ["serve-updates", "--port", "8123", _dir.Path, "--fault", "drop-after=1000:1.0.0.3.zip@2", "--fault", "throttle=500"], 1);
        Assert.Equal(_dir.Path, root);
        Assert.Equal(8123, port);
        Assert.Equal([UpdateFault.DropAfter(1000, "1.0.0.3.zip", 2), UpdateFault.Throttle(500)], faults);
        // With no --port the port is 0, which lets the system choose a free one.
        Assert.Equal(0, ServeUpdatesCommand.Parse(["serve-updates", _dir.Path], 1).port);
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--fault", "melt")]
    [InlineData("--fault", "status=200")]
    [InlineData("--bogus", "1")]
    [InlineData("second-folder", null)]
    public void Bad_arguments_are_usage_errors(string arg, string? value)
    {
        // A null value means the argument stands alone: "second-folder" is then one folder too
        // many.
        string[] args = value == null ? ["serve-updates", _dir.Path, arg] : ["serve-updates", _dir.Path, arg, value];
        Assert.Throws<UsageException>(() => ServeUpdatesCommand.Parse(args, 1));
        // The folder is required, and it has to exist.
        Assert.Throws<UsageException>(() => ServeUpdatesCommand.Parse(["serve-updates"], 1));
        Assert.Throws<UsageException>(() => ServeUpdatesCommand.Parse(["serve-updates", Path.Combine(_dir.Path, "nope")], 1));
    }

    [Fact]
    public void The_help_names_every_fault_mode_and_the_grammar()
    {
        var help = Usage.For("serve-updates")!;
        // The last entry is the general form, with its optional suffix and count.
        foreach (var mode in new[] { "ignore-range", "drop-after=N", "stall-after=N", "status=CODE", "throttle=BPS", "MODE[:SUFFIX][@K]" })
            Assert.Contains(mode, help);
        Assert.Contains("serve-updates DIR", Usage.All);
    }

    /// <summary>
    /// The numbers are those of SIGTERM and SIGINT, so a polite kill and Ctrl+C must both end the
    /// server with code 0.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public async Task The_executable_prints_its_port_logs_each_request_and_stops_cleanly_on_a_signal(int signal)
    {
        _dir.Write("1.0.0.2/versioninfo.txt", "1.0.0.2|10");
        using var server = VantrelProcess.Start(["serve-updates", _dir.Path, "--port", "0"]);
        Assert.True(server.WaitForLine(s_listening.IsMatch, TimeSpan.FromSeconds(30)), server.ToString());
        // The listening line has to be the first line of output, because the port is read from
        // there.
        int port = int.Parse(s_listening.Match(server.stdoutLines[0]).Groups[1].Value);

        Assert.Equal("1.0.0.2|10", await s_http.GetStringAsync($"http://127.0.0.1:{port}/1.0.0.2/versioninfo.txt"));
        Assert.True(server.WaitForLine(l => l == "serve-updates: GET /1.0.0.2/versioninfo.txt 200 10", TimeSpan.FromSeconds(30)), server.ToString());

        server.Signal(signal);
        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)), server.ToString());
        Assert.Equal(0, server.exitCode);
        // One line for listening and one for the request: stopping prints nothing.
        Assert.Equal(2, server.stdoutLines.Length);
        Assert.Equal("", server.stderr);
    }

    [Fact]
    public void A_port_in_use_ends_the_command_with_code_1_and_one_line()
    {
        // This server, running inside the test process, holds the port for the whole test.
        using var taken = UpdateServer.Start(_dir.Path);
        using var server = VantrelProcess.Run(["serve-updates", _dir.Path, "--port", taken.port.ToString()]);
        Assert.Equal(1, server.exitCode);
        // Single fails on a second line, so a stack trace after the message would be caught.
        var line = Assert.Single(server.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vantrel: error: ", line);
        Assert.DoesNotContain(server.stdoutLines, s_listening.IsMatch);
    }

    [Fact]
    public async Task A_gigabyte_file_is_served_whole_in_flat_memory()
    {
        const long size = 1L << 30;
        // A sparse file: a gigabyte on the wire, next to nothing on disk.
        using (var file = File.Create(Path.Combine(_dir.Path, "big.zip"))) file.SetLength(size);
        using var server = VantrelProcess.Start(["serve-updates", _dir.Path, "--port", "0"]);
        Assert.True(server.WaitForLine(s_listening.IsMatch, TimeSpan.FromSeconds(30)), server.ToString());
        int port = int.Parse(s_listening.Match(server.stdoutLines[0]).Groups[1].Value);

        // Returning at the headers lets the body be read as a stream; by default the client would
        // gather the whole gigabyte in memory first.
        using var response = await s_http.GetAsync($"http://127.0.0.1:{port}/big.zip", HttpCompletionOption.ResponseHeadersRead);
        var stream = await response.Content.ReadAsStreamAsync();
        // One buffer of 1 MiB is used again for each read, and only the count is kept.
        var buffer = new byte[1 << 20];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(buffer)) > 0) total += n;
        Assert.Equal(size, total);

        // The server's peak resident memory stays a small part of the file.
        var status = File.ReadAllText($"/proc/{server.pid}/status");
        // VmHWM is the highest resident size so far, as Linux reports it in kB. It is read while
        // the process is alive, as its /proc entry goes with it.
        long peakKb = long.Parse(Regex.Match(status, @"VmHWM:\s+(\d+) kB").Groups[1].Value);
        // The limit is 256 MiB, a quarter of the file, so a server that loads the file whole
        // fails.
        Assert.True(peakKb < 256 * 1024, $"peak resident memory {peakKb} kB while serving a 1 GiB file");
    }
}

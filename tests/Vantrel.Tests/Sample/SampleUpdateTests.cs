/*
 * Builds the sample's patches with a bash script, serves them from a local server and runs the
 * packed sample twice against one data folder. The first run must fetch two archives and report
 * the patched army count; the second must show the same data without adding to the server's
 * request list. The request count taken between the runs is what proves the second had nothing to
 * fetch.
 */
using System.Diagnostics;
using Vantrel.App.Tools.UpdateServer;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Sample;

/// <summary>The sample keeps itself current: its patches, built as ./run builds them, served by the local update server.</summary>
public sealed class SampleUpdateTests : IClassFixture<SamplePackage>
{
    private readonly SamplePackage _sample;

    public SampleUpdateTests(SamplePackage sample) => _sample = sample;

    [Fact]
    public void The_first_run_updates_through_its_patches_and_the_second_finds_nothing_to_do()
    {
        var updates = _sample.FileName("updates");
        var build = Process.Start(new ProcessStartInfo("bash",
            [Path.Combine(Repository.Root, "samples", "game", "build-patches"), Path.Combine(Path.GetDirectoryName(VantrelProcess.ExecutablePath)!, "vantrel"),
                _sample.src, Path.Combine(_sample.path, "data"), updates])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string newest = build.StandardOutput.ReadToEnd().Trim();
        string errors = build.StandardError.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, errors);
        Assert.Equal("1.0.0.2", newest);

        using var server = UpdateServer.Start(Path.Combine(updates, "server"));
        var data = _sample.FileName("updated-data");
        // Frames keep to real time while the update downloads, so a loaded machine needs more of them.
        string[] args = ["--headless", "--frames", "2000", "--update-server", server.baseUrl, "--online-patch", newest];

        // RunIn lets both runs share one data folder; Run would give each a fresh folder and pass
        // --no-update, so nothing would be fetched or carried over to the second run.
        var first = _sample.RunIn(data, args);
        Assert.True(first.exitCode == 0, first.ToString());
        Assert.True(first.stdoutLines.Contains("[info] ui: data 1.0.0.2 brings 2 more armies"), first.ToString());
        Assert.Contains(first.stdoutLines, l => l.StartsWith("[info] ui: ready at frame ") && l.EndsWith(": 12 armies"));
        Assert.Equal("1.0.0.2", File.ReadAllText(Path.Combine(data, "data", "version")));
        Assert.Equal(2, server.requests.Count(r => r.path.EndsWith(".zip") && r.status is 200 or 206));
        // Counts the whole request list, not just the archives, so any further request the second
        // run makes, however small, fails the last check.
        int asked = server.requests.Count;

        var second = _sample.RunIn(data, args);
        Assert.True(second.exitCode == 0, second.ToString());
        Assert.True(second.stdoutLines.Contains("[info] ui: data 1.0.0.2 brings 2 more armies"), second.ToString());
        Assert.Equal(asked, server.requests.Count);
    }
}

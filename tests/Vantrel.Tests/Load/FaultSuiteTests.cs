using Vantrel.Faults;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Load;

/// <summary>
/// The short form of the fault suite (bench/faults) against the built host, in a window: a hostile peer or file
/// may cost an error, never the game. Only what must hold is asserted: peak memory, nothing lost on a healthy
/// connection, a clean exit for a game that quits normally, and no freeze the suite had to kill.
/// </summary>
[Trait("Category", "Window")]
public static class FaultSuiteTests
{
    private const double MemoryLimitMb = 300;

    // Each case is a game process of its own; the cases are split over three classes so that they run side by side.
    public static void TheGameOutlivesTheCaseWithinBounds(string name)
    {
        var c = FaultCases.Find(name, shortForm: true);
        var r = FaultSuite.Run(c, new SuiteOptions { vantrel = VantrelProcess.ExecutablePath });
        string row = Report.Header + "\n" + Report.Row(r);

        Assert.True(r.killed == null, row);
        Assert.True(r.exitCode == 0, row);
        Assert.True(r.script.ContainsKey("why"), "the script never reported\n" + row);
        // A case that ends holding what it loaded is judged by what getting there cost above that.
        if (c.holdsContent) Assert.True(r.heldMb != null, "no memory sample while the game held the content\n" + row);
        Assert.True(r.transientMb < MemoryLimitMb, row);
        if (c.healthy)
        {
            Assert.True(r.peerSent > 0 && r.lost == 0, row);
            Assert.Equal("1", r.script["inorder"]);
        }
    }
}

[Trait("Category", "Window")]
public sealed class PeerFaultTests
{
    [Theory]
    [InlineData("flood")]
    [InlineData("billion laughs")]
    [InlineData("healthy burst")]
    public void The_game_outlives_the_case_within_bounds(string name) => FaultSuiteTests.TheGameOutlivesTheCaseWithinBounds(name);
}

[Trait("Category", "Window")]
public sealed class ConnectionFaultTests
{
    [Theory]
    [InlineData("no-reader")]
    [InlineData("mid-frame close (header)")]
    [InlineData("robots")]
    [InlineData("dependency chain 50,000")]
    public void The_game_outlives_the_case_within_bounds(string name) => FaultSuiteTests.TheGameOutlivesTheCaseWithinBounds(name);
}

[Trait("Category", "Window")]
public sealed class ContentFaultTests
{
    [Theory]
    [InlineData("reference bomb")]
    [InlineData("mid-frame close (body)")]
    [InlineData("zlib garbage")]
    [InlineData("bundle inflate 12 x 250 MB")]
    public void The_game_outlives_the_case_within_bounds(string name) => FaultSuiteTests.TheGameOutlivesTheCaseWithinBounds(name);
}

/// <summary>
/// A case that ends holding what it loaded is judged by how far its peak rose above its resident memory at the
/// end, and that falls when the machine is short of memory: it runs alone.
/// </summary>
[Trait("Category", "Window")]
[Collection("Machine memory")]
public sealed class HeldContentFaultTests
{
    [Theory]
    [InlineData("4 JPEGs 8192x8192 async")]
    public void The_game_outlives_the_case_within_bounds(string name) => FaultSuiteTests.TheGameOutlivesTheCaseWithinBounds(name);
}

/*
 * Reads the surface that the Lua binding publishes, without running a script, and pins the names,
 * kinds, access and numbers that scripts rely on.
 */
using Vantrel.Lua.Binding;
using Vantrel.Script;

namespace Vantrel.Tests.Ui;

/// <summary>What scripts see of the tweens: the operations, the two components, the ease numbers.</summary>
public sealed class TweenSurfaceTests
{
    private static LuaSurface surface => LuaBinding.surface;

    [Fact]
    public void TweenUtil_offers_its_operations_as_statics_and_the_number_table()
    {
        var c = surface.Find("TweenUtil")!;
        Assert.True(c.constructible);
        string[] operations = ["StartMoveTween", "StartRotationTween", "StartLocalRotationTween", "ChangeCameraSize", "StartScaleTween",
            "StartShakeTween", "StartMatColorTween", "StartFade", "DOToNumber", "StopDOToNumber", "StopGlidex", "PlayGlidex",
            "PauseGlidex", "StartMoveBezier", "StartShakerPosition"];
        foreach (var name in operations)
        {
            // The name is passed as the assertion's message, so a failure tells which operation is
            // missing or not static.
            var m = c.Member(name);
            Assert.True(m is { kind: LuaMemberKind.Method, isStatic: true }, name);
        }
        Assert.Equal("rw", c.Member("numberTweenDic")!.access);
        // The comparison covers the whole list in order, so a further public member or a changed
        // order fails here too.
        Assert.Equal(["noScale", "time", "from", "to"], surface.Find("TweenScale")!.members.Select(m => m.name).Where(n => n != ".ctor"));
        Assert.All(surface.Find("TweenScale")!.members, m => Assert.Equal("rw", m.access));
        var number = surface.Find("TweenNumber")!;
        Assert.Equal(LuaMemberKind.Method, number.Member("Play")!.kind);
        Assert.Equal("rw", number.Member("noScale")!.access);
        Assert.False(surface.Find("TweenScale")!.constructible);
    }

    [Fact]
    public void Eases_and_loop_kinds_are_numbered_for_scripts()
    {
        var ease = surface.Find("Tweening.Ease")!;
        // Scripts may pass an ease as a plain number, so a new entry in the middle would change
        // the meaning of later ones. The count and the entries at 0, 6 and 35 catch such a shift.
        Assert.Equal(36, ease.constants.Count);
        Assert.Equal("Unset = 0", ease.constants[0]);
        Assert.Equal("OutQuad = 6", ease.constants[6]);
        Assert.Equal("InOutFlash = 35", ease.constants[35]);
        Assert.Equal(["Restart = 0", "Yoyo = 1", "Incremental = 2"], surface.Find("Tweening.LoopType")!.constants);
    }
}

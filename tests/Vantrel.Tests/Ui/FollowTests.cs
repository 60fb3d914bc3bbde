/*
 * Tests UIFollowObj, UIFollowObj_Sorting and UITool, which turn world positions into places and
 * draw order on a canvas. The constructor sets up a WidgetRun, an orthographic main camera and a
 * canvas, and each test drives them by stepping frames, calling the components directly or calling
 * them from Lua through the run. Placement happens during a frame, so a test sets target and zoom
 * first, runs a frame and then reads localPosition. Draw order is read from the sibling order
 * under a layer.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>Followers placed over world objects, shrunk by the camera's zoom, and ordered by where their targets stand.</summary>
public sealed class FollowTests : IDisposable
{
    private readonly WidgetRun _run = new(step: 0.25);
    private readonly Camera _camera;
    private readonly Canvas _canvas;

    /// <summary>
    /// xUnit builds a new instance for each case, so a zoom changed in one test does not reach the
    /// next.
    /// </summary>
    public FollowTests()
    {
        var o = new SceneObject("Main Camera") { tag = "MainCamera" };
        o.transform.position = new Vector3(0, 0, -10);
        _camera = o.AddComponent<Camera>();
        _camera.orthographic = true;
        // Half the screen height is 6 world units, which over 540 pixels gives 90 pixels a unit
        // until a test changes the zoom.
        _camera.orthographicSize = 6;
        _canvas = _run.Canvas();
    }

    public void Dispose() => _run.Dispose();

    private static Transform Target(string name, float x, float z)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(x, 0, z);
        return o.transform;
    }

    /// <summary>
    /// At size 12 a unit is 45 pixels, so the point (2, 2) lands at (90, 90) and the offset makes x
    /// 100. The offset is added after the projection and is not multiplied by the scale. Just past
    /// size 18 the scale drops from 0.5 straight to 0, while the position is still kept up to date.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(12f, 0.75f)]
    [InlineData(18f, 0.5f)]
    [InlineData(18.01f, 0f)]
    public void A_follower_sits_where_its_target_is_seen_and_shrinks_with_the_zoom(float size, float scale)
    {
        var f = WidgetRun.Rect("hp", _canvas.transform, Vector2.zero, new Vector2(50, 10)).sceneObject.AddComponent<UIFollowObj>();
        var target = new SceneObject("unit").transform;
        target.position = new Vector3(2, 1, 0);
        _run.lua["f"] = f;
        _run.lua["target"] = target;
        // The vector passed to setTarget is in world units and lifts the followed point from (2,
        // 1) to (2, 2); offset is in canvas units.
        _run.Run("f:setTarget(target, Vector3.New(0, 1, 0)); f.offset = Vector2.New(10, 0)");
        Assert.Same(target, f.getTarget());
        // The zoom changes after the target is set, so the next frame has to use the camera's
        // current size.
        _camera.orthographicSize = size;
        _run.Frames(1);
        // 540 pixels per half screen height: (2, 2) world units from the centre.
        float perUnit = 540f / size;
        var p = f.transform.localPosition;
        Assert.Equal(2 * perUnit + 10, p.x, 2);
        Assert.Equal(2 * perUnit, p.y, 2);
        Assert.Equal(0f, p.z);
        Assert.Equal(new Vector3(scale, scale, scale), f.transform.localScale);
    }

    [Fact]
    public void A_follower_without_target_or_camera_stays_put()
    {
        var f = WidgetRun.Rect("hp", _canvas.transform, new Vector2(7, 7), new Vector2(50, 10)).sceneObject.AddComponent<UIFollowObj>();
        _run.Frames(1);
        Assert.Equal(new Vector3(7, 7, 0), f.transform.localPosition);
        var target = Target("gone", 1, 1);
        f.setTarget(target, Vector3.zero);
        EngineObject.Destroy(target.sceneObject);
        _run.Frames(1);
        Assert.Null(f.getTarget());
        // Put back by hand once the target is gone, so the check does not depend on where the
        // follower stood before; two more frames must leave it there.
        f.transform.localPosition = new Vector3(7, 7, 0);
        _run.Frames(2);
        Assert.Equal(new Vector3(7, 7, 0), f.transform.localPosition);
    }

    /// <summary>
    /// Whatever the comparison puts first becomes the last sibling and is drawn on top, so the
    /// expected lists read in reverse of the comparison.
    /// </summary>
    [Fact]
    public void Followers_are_drawn_nearest_last_with_the_tie_break_by_x_plus_z_and_no_target_first()
    {
        var layer = WidgetRun.Rect("layer", _canvas.transform, Vector2.zero, new Vector2(100, 100));
        var sorting = layer.sceneObject.AddComponent<UIFollowObj_Sorting>();
        UIFollowObj Follower(string name) => WidgetRun.Rect(name, layer, Vector2.zero, new Vector2(10, 10)).sceneObject.AddComponent<UIFollowObj>();
        var none = Follower("none");
        var a = Follower("a");
        var b = Follower("b");
        var c = Follower("c");
        // Each follower is in the list as soon as its component is added under the layer, before
        // it has a target or a frame has run.
        Assert.Equal(4, sorting._itemList.Count);
        a.setTarget(Target("ta", 1, 0), Vector3.zero);       // x - z = 1,   |x + z| = 1
        b.setTarget(Target("tb", 3, 2.1f), Vector3.zero);    // x - z = 0.9, |x + z| = 5.1: a tie with a, a goes first
        c.setTarget(Target("tc", 5, 0), Vector3.zero);       // x - z = 5: first of all
        // No frame has run since the setTarget calls, so setting a target must itself bring the
        // order up to date.
        Assert.Equal(["none", "b", "a", "c"], Siblings(layer));

        // Targets moving change nothing until sorted again, or every frame with sortingOnUpdate.
        c.getTarget()!.position = new Vector3(-5, 0, 0);
        _run.Frames(1);
        Assert.Equal(["none", "b", "a", "c"], Siblings(layer));
        sorting.sortingOnUpdate = true;
        _run.Frames(1);
        // c now has x - z = -5, behind a and b, so it falls to just after the follower without a
        // target.
        Assert.Equal(["none", "c", "b", "a"], Siblings(layer));

        // A destroyed follower leaves the list.
        EngineObject.Destroy(a.sceneObject);
        _run.Frames(1);
        Assert.Equal(3, sorting._itemList.Count);
        Assert.DoesNotContain(a, sorting._itemList);
        Assert.Equal(0, _run.loop.scene.hookErrors);
    }

    /// <summary>
    /// A negative result puts the first argument first. The difference in x - z decides unless it
    /// is small: 0.15 still counts as a tie and 0.4 does not. A tie goes to the smaller |x + z|,
    /// with a tolerance there too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(1f, 0f, 0.85f, 0f, 0)]     // 0.15 apart in x - z and in |x + z|: equal
    [InlineData(1f, 0f, 0.9f, -0.5f, 1)]   // x - z 1 against 1.4: the larger first
    [InlineData(0f, 1f, 0.5f, 0.4f, 1)]    // d = -1.1: b first
    [InlineData(1f, 0f, 1.3f, 0.3f, -1)]   // same x - z, |x + z| 1 against 1.6: smaller first
    public void The_comparison_of_two_followers(float xa, float za, float xb, float zb, int expected)
    {
        var fa = new SceneObject("a").AddComponent<UIFollowObj>();
        var fb = new SceneObject("b").AddComponent<UIFollowObj>();
        fa.setTarget(Target("ta", xa, za), Vector3.zero);
        fb.setTarget(Target("tb", xb, zb), Vector3.zero);
        Assert.Equal(expected, UIFollowObj_Sorting.Compare(fa, fb));
        // Swapping the arguments must flip the sign, or the sorted order would depend on the order
        // the followers came in.
        Assert.Equal(-expected, UIFollowObj_Sorting.Compare(fb, fa));
        // Without a target a follower compares after one that has a target, which makes it an
        // earlier sibling, drawn underneath.
        var empty = new SceneObject("e").AddComponent<UIFollowObj>();
        Assert.Equal(1, UIFollowObj_Sorting.Compare(empty, fa));
        Assert.Equal(-1, UIFollowObj_Sorting.Compare(fb, empty));
        Assert.Equal(0, UIFollowObj_Sorting.Compare(empty, new SceneObject("e2").AddComponent<UIFollowObj>()));
    }

    [Fact]
    public void UITool_gives_a_world_point_in_its_parent_s_space()
    {
        var panel = WidgetRun.Rect("panel", _canvas.transform, new Vector2(100, 0), new Vector2(400, 400));
        var tool = WidgetRun.Rect("tool", panel, Vector2.zero, new Vector2(1, 1)).sceneObject.AddComponent<UITool>();
        _run.lua["tool"] = tool;
        _run.lua["target"] = Target("t", 1, 0);
        _run.Run("local p = tool:WorldToUI(target); note(p.x); note(p.y)");
        // The target at x = 1 is 90 pixels right of the centre, and 90 - 100 = -10 in the panel's
        // space.
        Assert.Equal("-10,0", _run.TakeLog());   // 90 pixels per unit, the panel 100 to the right
        Assert.Equal(Vector2.zero, tool.WorldToUI(null));
        Assert.Same(_canvas, tool.canvas);
        Assert.Same(panel, tool.rect);
    }

    /// <summary>
    /// Child names by sibling index, so the first name is drawn first and the last one on top.
    /// </summary>
    private static List<string> Siblings(Transform t)
    {
        var names = new List<string>();
        for (int i = 0; i < t.childCount; i++) names.Add(t.GetChild(i).sceneObject.name);
        return names;
    }
}

/*
 * Checks which object PanelManager.ClosePanel destroys beneath the object tagged GuiCamera. Each
 * test builds a small tree of scene objects in a ScriptScene, calls ClosePanel and runs a frame
 * before it reads the destroyed flags.
 */
using Vantrel.Engine.Scene;
using Vantrel.Script;

namespace Vantrel.Tests.Script;

public sealed class PanelManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the frame loop exists before the GameManager
    /// object is created on the next line.
    /// </summary>
    private readonly ScriptScene _s = new();
    private readonly PanelManager _panels = new SceneObject("GameManager").AddComponent<PanelManager>();

    public void Dispose() => _s.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    private static SceneObject GuiCamera()
    {
        // The inactive object carries the same tag and is made first, so the lookup has to skip it
        // to reach UICamera.
        var hidden = new SceneObject("HiddenCamera") { tag = "GuiCamera" };
        hidden.SetActive(false);
        return new SceneObject("UICamera") { tag = "GuiCamera" };
    }

    [Fact]
    public void ClosePanel_destroys_the_named_panel_below_the_gui_camera_only()
    {
        var camera = GuiCamera();
        var bag = Child(camera, "BagPanel");
        var bagItself = Child(camera, "Bag");
        // ShopPanel is a grandchild of the camera, so closing "Shop" must leave it alone: only
        // direct children count.
        var deep = Child(Child(camera, "Shop"), "ShopPanel");
        var elsewhere = new SceneObject("BagPanel");

        Assert.Same(camera.transform, _panels.Parent);
        _panels.CreatePanel("Bag", null);
        _panels.ClosePanel("Bag");
        _panels.ClosePanel("Shop");
        _panels.ClosePanel("Missing");
        _s.Frames(1);

        Assert.True(bag.destroyed);
        Assert.False(bagItself.destroyed || deep.destroyed || elsewhere.destroyed);
    }

    [Fact]
    public void Without_a_gui_camera_nothing_happens_and_a_new_one_is_found_later()
    {
        _panels.ClosePanel("Bag");
        Assert.Null(_panels.Parent);

        var first = GuiCamera();
        Assert.Same(first.transform, _panels.Parent);
        EngineObject.Destroy(first);
        // Lets the destruction take effect, so that the next lookup must find the second camera
        // instead of the first.
        _s.Frames(1);

        var second = GuiCamera();
        var bag = Child(second, "BagPanel");
        _panels.ClosePanel("Bag");
        _s.Frames(1);
        Assert.True(bag.destroyed);
    }
}

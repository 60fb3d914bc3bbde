/*
 * Checks when scroll view and slider callbacks run and what state they see. Each test builds its
 * controls on the canvas of a UIDragRun, hands them to Lua, registers callbacks that call note,
 * and then drags with scripted input. The order of the notes is the evidence. TakeLog empties the
 * log as it reads it, so each comparison covers only what happened since the previous one.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The scroll view and slider relays, driven by scripted pointer input through the event system.</summary>
public sealed class UIScrollRectTests : IDisposable
{
    private readonly UIDragRun _run = new();

    public void Dispose() => _run.Dispose();

    // A 400 x 400 view at the centre over a 400 x 1200 list hanging from its top; vertical only.
    private (UIScrollRect scroll, RectTransform content) List()
    {
        var view = _run.Add<Image>("view", Vector2.zero, new Vector2(400, 400));
        var content = _run.Rect("content", Vector2.zero, new Vector2(400, 1200), view.transform);
        // Anchors and pivot meet at the top centre, so zero offset lines the list's top up with
        // the view's and leaves 1200 - 400 = 800 units below to scroll.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.zero;
        content.sceneObject.AddComponent<Image>();
        var scroll = view.sceneObject.AddComponent<UIScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        return (scroll, content);
    }

    /// <summary>
    /// Kind 3 adds to the begin list and kind 4 to the end list, while 5 and 0 are accepted but
    /// land in neither. The dragging flag, already true at begin and already false at end, proves
    /// the view acted first.
    /// </summary>
    [Fact]
    public void Begin_and_end_listeners_run_in_order_after_the_scroll_views_own_handling()
    {
        var (scroll, _) = List();
        _run.lua["scroll"] = scroll;
        _run.Run("""
            scroll:AddListener(3, function(go) note("begin1:" .. go.name .. ":" .. tostring(scroll.dragging)) end)
            scroll:AddListener(3, function(go) note("begin2:" .. go.name) end)
            scroll:AddListener(4, function(go) note("end:" .. tostring(scroll.dragging)) end)
            scroll:AddListener(5, function(go) note("five") end)
            scroll:AddListener(0, function(go) note("zero") end)
            """);
        Assert.Equal((2, 1), (scroll.OnBeginDragHandler.Count, scroll.OnEndDragHandler.Count));

        _run.Drag(0, -100, 0, 150, 3);
        Assert.Equal("begin1:view:true,begin2:view,end:false", _run.TakeLog());
    }

    [Fact]
    public void Scripts_may_fill_the_lists_with_callbacks_of_their_own()
    {
        var (scroll, _) = List();
        _run.lua["scroll"] = scroll;
        // Both forms must work: a function wrapped in GoDelegate and a bare Lua function.
        _run.Run("""
            scroll.OnEndDragHandler:Add(UIScrollRect.GoDelegate(function(go) note("end:" .. go.name) end))
            scroll.OnBeginDragHandler:Add(function(go) note("begin:" .. go.name) end)
            """);
        _run.Drag(0, -100, 0, 150, 3);
        Assert.Equal("begin:view,end:view", _run.TakeLog());

        // A list set to nil is made again by the next listener, and drags meanwhile just run.
        _run.Run("scroll.OnBeginDragHandler = nil");
        _run.Drag(0, -100, 0, 150, 3);
        // The log now holds one "end:view" from the drag without a begin list; the next drag adds
        // "again" and a second "end:view".
        _run.Run("""scroll:AddListener(3, function(go) note("again") end)""");
        _run.Drag(0, -100, 0, 150, 3);
        Assert.Equal("end:view,again,end:view", _run.TakeLog());
    }

    [Fact]
    public void A_destroyed_scroll_view_lets_its_listeners_go()
    {
        var (scroll, _) = List();
        _run.lua["scroll"] = scroll;
        _run.Run("""scroll:AddListener(3, function(go) note("x") end); scroll:AddListener(4, function(go) note("y") end)""");
        EngineObject.Destroy(scroll.sceneObject);
        _run.Frames();
        // The lists must be emptied rather than set to null, since Assert.Empty fails on null.
        Assert.Empty(scroll.OnBeginDragHandler);
        Assert.Empty(scroll.OnEndDragHandler);
    }

    [Fact]
    public void A_slider_drag_listener_sees_the_slider_already_moved()
    {
        var bar = _run.Add<Image>("bar", Vector2.zero, new Vector2(400, 40));
        var area = _run.Rect("area", Vector2.zero, new Vector2(400, 40), bar.transform);
        // Stretched over the whole bar, the area is 400 wide, so 100 pixels of pointer travel
        // change the value by 0.25.
        area.anchorMin = Vector2.zero;
        area.anchorMax = Vector2.one;
        area.sizeDelta = Vector2.zero;
        var handle = _run.Add<Image>("handle", Vector2.zero, new Vector2(20, 40), area);
        var slider = bar.sceneObject.AddComponent<UISlider>();
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        _run.lua["slider"] = slider;
        _run.Run("""slider:AddDragListener(function(go) note(go.name .. ":" .. string.format("%.2f", slider.value)) end)""");

        // The bar spans -200 to 200: the press at -100 gives 100 / 400 = 0.25, and the two moves
        // reach 0 and 100, giving 0.50 and 0.75.
        _run.Drag(-100, 0, 200, 0, 2);
        // Pressing at a quarter set 0.25 before any drag; each drag reports the value it had just set.
        Assert.Equal("bar:0.50,bar:0.75", _run.TakeLog());
        Assert.Equal(0.75f, slider.value, 3);
    }
}

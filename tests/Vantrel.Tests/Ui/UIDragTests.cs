using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.Ui;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>
/// Draggable list items in a real scroll list, moved by scripted pointer input through the event system on 0.1 s
/// frames, with script callbacks. The item (400 x 100) sits at the screen's centre in a 400 x 400 vertical list.
/// </summary>
public sealed class UIDragTests : IDisposable
{
    private readonly UIDragRun _run = new();
    private readonly UIScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly UIDrag _item;
    private readonly RectTransform _layer;

    public UIDragTests()
    {
        DragComponents.Register();
        var view = _run.Add<Image>("view", Vector2.zero, new Vector2(400, 400));
        _content = _run.Rect("content", Vector2.zero, new Vector2(400, 1200), view.transform);
        _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0.5f, 1f);
        _content.anchoredPosition = Vector2.zero;
        _content.sceneObject.AddComponent<Image>();
        _scroll = view.sceneObject.AddComponent<UIScrollRect>();
        _scroll.content = _content;
        _scroll.horizontal = false;
        _run.Add<Image>("before", new Vector2(0, 500), new Vector2(400, 100), _content);
        var item = _run.Add<Image>("item", new Vector2(0, 400), new Vector2(400, 100), _content);
        item.color = new Color(1f, 0.5f, 0.25f, 1f);
        _item = item.sceneObject.AddComponent<UIDrag>();
        _layer = _run.Rect("layer", Vector2.zero, new Vector2(1920, 1080));
        _run.lua["item"] = _item;
        _run.lua["layer"] = _layer;
        _run.lua["scroll"] = _scroll;
        _run.Run("""
            local function p(v) return string.format("%d/%d", math.floor(v.x + 0.5), math.floor(v.y + 0.5)) end
            item:AddStartCellDrag(function(pos) note("start:" .. p(pos)) end)
            item:AddEndCellDrag(function(pos) note("end:" .. p(pos) .. ":" .. layer.childCount) end)
            """);
        _run.Frames();
    }

    public void Dispose() => _run.Dispose();

    private Vector3 itemPosition => _item.transform.position;

    [Fact]
    public void It_finds_its_scroll_view_on_its_grandparent_and_moves_its_own_rectangle()
    {
        Assert.Same(_scroll, _item.m_ScrollRect);
        Assert.Same(_item.transform, _item.m_rt);
        Assert.Equal(new Vector3(960, 540, 0), itemPosition);
    }

    [Fact]
    public void Held_still_for_the_hold_time_it_is_picked_up_on_the_game_clock()
    {
        _run.Down(0, 0);
        _run.Frames(6);
        Assert.False(_item.isSelected);
        _run.Frames(3);
        Assert.True(_item.isSelected);
        Assert.Equal("start:960/540", _run.TakeLog());
        // Drawn above the rest of the list.
        Assert.Equal(_content.childCount - 1, _item.transform.GetSiblingIndex());
        _run.Up();
        Assert.False(_item.isSelected);
        Assert.Equal("end:960/540:0", _run.TakeLog());
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Dragging_picks_it_up_on_the_third_drag_event(int drags, bool picked)
    {
        _run.Drag(0, 0, 20 * drags, 0, drags, release: false);
        Assert.Equal(picked, _item.isSelected);
        Assert.Equal(picked ? 3 : 2, _item.count);
        _run.Up();
        Assert.False(_item.isSelected);
        Assert.Equal(0, _item.count);
        // Picked up at its place, then moved by the third drag (60 from the press, 20 of them before the drag began).
        Assert.Equal(picked ? "start:960/540,end:1000/540:0" : "", _run.TakeLog());
    }

    [Fact]
    public void Picked_up_it_follows_the_finger_keeping_the_grab_offset_and_the_axis_lock()
    {
        _item.SetDirection(1);
        _run.Down(30, 10);
        _run.Frames(9);
        Assert.True(_item.isSelected);
        _run.MoveTo(50, 30);
        _run.MoveTo(90, 70);
        // Moved by the finger's motion since the drag began (40, 40); horizontal only, so y is kept.
        Assert.Equal(new Vector3(1000, 540, 0), itemPosition);
        _item.SetDirection(0);
        _run.MoveTo(100, 80);
        Assert.Equal(new Vector3(1010, 590, 0), itemPosition);
        _run.Up();
    }

    [Fact]
    public void With_a_drag_parent_a_copy_is_dragged_from_begin_to_end_and_dropped_after_the_end_callback()
    {
        _item.SetDragParent(_layer);
        _item.SetDirection(1);
        _run.Down(0, 0);
        _run.Frames(9);
        _run.MoveTo(20, 20);
        Assert.Equal(1, _layer.childCount);
        var copy = _layer.GetChild(0).sceneObject;
        Assert.Same(copy.transform, _item.m_rt);
        Assert.Equal("item", copy.name);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), copy.GetComponent<Image>()!.color);
        Assert.False(copy.GetComponent<UIDrag>()!.enabled);
        _run.MoveTo(60, 40);
        // The axis lock is not for copies: both follow the finger, copy and item alike.
        Assert.Equal(new Vector3(1000, 560, 0), copy.transform.position);
        Assert.Equal(new Vector3(1000, 560, 0), itemPosition);

        _run.Up();
        // The drop is reported while the copy is still there, then the copy goes.
        Assert.Equal("start:960/540,end:1000/560:1", _run.TakeLog());
        Assert.Null(_item.m_rt);
        Assert.True(copy.destroyed);
        Assert.Equal(0, _layer.childCount);
    }

    [Fact]
    public void The_copy_is_a_copy_of_the_whole_item_whose_references_stay_inside_it()
    {
        var label = _run.Add<Text>("label", new Vector2(10, 0), new Vector2(200, 40), _item.transform);
        label.text = "Archers";
        var button = _item.sceneObject.AddComponent<Vantrel.Engine.Ui.Controls.Button>();
        button.targetGraphic = label;
        WidgetComponents.Register();
        var movie = label.sceneObject.AddComponent<UIMovie>();
        movie.FPS = 24;
        _item.SetDragParent(_layer);
        _run.Run("item:copyDragRT()");
        var copy = _item.m_rt!.sceneObject;
        Assert.Same(_layer, copy.transform.parent);
        var copyLabel = copy.transform.Find("label")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal("Archers", copyLabel.text);
        Assert.Equal(new Vector2(10, 0), ((RectTransform)copyLabel.transform).anchoredPosition);
        Assert.Same(copyLabel, copy.GetComponent<Vantrel.Engine.Ui.Controls.Button>()!.targetGraphic);
        var copyMovie = copyLabel.GetComponent<UIMovie>()!;
        Assert.Equal(24f, copyMovie.FPS);
        Assert.NotSame(movie.SpriteFrames, copyMovie.SpriteFrames);
        Assert.Equal(new Vector3(960, 540, 0), copy.transform.position);
        Assert.Equal(Vector3.one, copy.transform.localScale);
    }

    [Fact]
    public void A_hold_pick_up_released_without_a_drag_leaves_no_copy_behind()
    {
        _item.SetDragParent(_layer);
        // A first drag leaves the item with its copy dropped; from then on a hold pick-up makes the copy.
        _run.Drag(0, 0, 60, 0, 3);
        Assert.Equal(0, _layer.childCount);
        _run.TakeLog();

        _run.Down(0, 0);
        _run.Frames(9);
        Assert.Equal(1, _layer.childCount);
        _run.Up();
        _run.Frames();
        Assert.Equal(0, _layer.childCount);
        Assert.Null(_item.m_rt);

        // Picked up and put down by a script: the same.
        _run.Run("item:Selected(true)");
        Assert.Equal(1, _layer.childCount);
        _run.Run("item:UnSelected()");
        _run.Frames();
        Assert.Equal(0, _layer.childCount);

        // Held and then dragged, the copy the hold made is the one dragged: still only one.
        _run.Down(0, 0);
        _run.Frames(9);
        _run.MoveTo(20, 0);
        _run.MoveTo(40, 0);
        Assert.Equal(1, _layer.childCount);
        _run.Up();
        Assert.Equal(0, _layer.childCount);
    }

    [Fact]
    public void Until_picked_up_drags_scroll_the_list_and_clear_keeps_it_down_until_the_next_press()
    {
        // A script that wants the list to scroll says so when the scroll begins.
        _run.Run("""scroll:AddListener(3, function(go) item:clear() end)""");
        _run.Drag(0, -100, 0, 250, 5, release: false);
        Assert.False(_item.isSelected);
        Assert.True(_content.anchoredPosition.y > 150, $"content at {_content.anchoredPosition.y}");
        _run.Up();
        Assert.False(_scroll.dragging);

        // The next press, where the item has scrolled to, may pick it up again.
        _run.Run("""scroll.OnBeginDragHandler:Clear()""");
        Assert.Empty(_scroll.OnBeginDragHandler);
        var at = itemPosition;
        _run.Drag(at.x - 960, at.y - 540, 60, 0, 3, release: false);
        Assert.True(_item.isSelected);
        _run.Up();
    }

    [Fact]
    public void A_press_stops_the_lists_coasting()
    {
        _run.Drag(0, -150, 0, 300, 3);
        _run.Frames();
        Assert.NotEqual(0f, _scroll.velocity.y);
        _run.Down(0, 0);
        Assert.Equal(Vector2.zero, _scroll.velocity);
        _run.Up();
    }

    [Fact]
    public void Scripts_pick_it_up_and_put_it_down()
    {
        _run.Run("item:Selected()");
        Assert.False(_item.isSelected);
        _run.Run("item:Selected(true)");
        Assert.True(_item.isSelected);
        _run.Run("item:UnSelected()");
        Assert.False(_item.isSelected);
        Assert.Equal("start:960/540,end:960/540:0", _run.TakeLog());
        _run.Run("item:SetDragTime(0.3); item.m_isPrecision = false");
        _run.Down(0, 0);
        _run.Frames(2);
        Assert.False(_item.isSelected);
        _run.Frames(2);
        Assert.True(_item.isSelected);
        // Without the grab offset the item's centre jumps to the finger.
        _run.MoveTo(30, 20);
        Assert.Equal(new Vector3(990, 560, 0), itemPosition);
        _run.Up();
    }

    [Fact]
    public void Shake_wobbles_the_item_on_the_game_clock_until_stopped_and_moving_it_stops_the_shake()
    {
        var tweens = TweenEngine.current;
        _run.Run("item:Shake()");
        Assert.Single(tweens.TweensOf(_item.transform));
        _run.Frames(2);
        Assert.NotEqual(Quaternion.identity, _item.transform.rotation);
        // Endless: still going after many seconds of game time.
        _run.Frames(50);
        Assert.Single(tweens.TweensOf(_item.transform));
        _run.Run("item:StopShake()");
        Assert.Empty(tweens.TweensOf(_item.transform));
        Assert.Equal(Quaternion.identity, _item.transform.rotation);

        // A picked-up item that is moved stops shaking.
        _run.Down(0, 0);
        _run.Frames(9);
        _run.Run("item:Shake()");
        _run.Frames(2);
        _run.MoveTo(20, 0);
        Assert.Empty(tweens.TweensOf(_item.transform));
        Assert.Equal(Quaternion.identity, _item.transform.rotation);
        _run.Up();
    }

    [Fact]
    public void Each_move_of_a_picked_up_item_tells_the_script_where_it_is_and_what_moves()
    {
        _item.SetDragParent(_layer);
        _run.Run("""
            item:AddCellDrag(function(pos, rt)
                note(string.format("move:%d/%d:%s:%s", pos.x, pos.y, rt.name, tostring(rt.parent == layer)))
            end)
            """);
        _run.Down(0, 0);
        _run.Frames(9);
        _run.MoveTo(20, 10);
        _run.MoveTo(50, 30);
        _run.Up();
        // The drag begins and makes its first move in the same frame, both where the finger took hold.
        Assert.Equal("start:960/540,move:960/540:item:true,move:960/540:item:true,move:990/560:item:true,end:990/560:1", _run.TakeLog());
    }

    [Fact]
    public void Templates_create_list_items_with_their_editor_fields()
    {
        var node = new TemplateNode("cell") { transformType = "RectTransform" };
        node.components.Add(new TemplateComponent("UIDrag", [new TemplateField("dragTime", TemplateValue.Of(0.5)),
            new TemplateField("direction", TemplateValue.Of(2)), new TemplateField("m_isPrecision", TemplateValue.Of(false))]));
        node.components.Add(new TemplateComponent("InputFieldFormat", []));
        var cell = new ObjectTemplate("cell", node).Instantiate(_content)!;
        var drag = cell.GetComponent<UIDrag>()!;
        Assert.Equal((0.5f, 2, false), (drag.dragTime, drag.direction, drag.m_isPrecision));
        Assert.Same(_scroll, drag.m_ScrollRect);
        Assert.True(ComponentRegistry.IsRegistered("UIScrollRect") && ComponentRegistry.IsRegistered("UISlider"));
    }
}

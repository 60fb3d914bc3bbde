using Vantrel.Engine.Input;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Ui;

/// <summary>Whole frames of the loop over a canvas: once warm, a frame allocates nothing, even one that lays a list out again
/// while the pointer moves over it, sweeps across its items or clicks them.</summary>
public class SteadyFrameTests
{
    private const float ListHeight = 40 * 50 + 39 * 4;

    /// <summary>Loose texts and sliced panels, and a masked scroll view of 40 button items (a background, an icon, a label);
    /// the list is laid out again every tenth frame.</summary>
    private sealed class MaskedList : IDisposable
    {
        public readonly UiFixture ui = new(1280, 720);
        public readonly ScriptedInput input = new();
        public readonly RectTransform content;
        public readonly List<Button> items = [];
        public int clicks;
        private int _frame;

        public MaskedList(bool buttons = true)
        {
            ui.loop.inputSource = input;
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvas = ui.Canvas().transform;
            var atlas = new Texture2D(64, 32, TextureFormat.RGBA32, false);
            var icon = Sprite.Create(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f))!;
            var panel = Sprite.Create(atlas, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), border: new Vector4(8, 8, 8, 8))!;
            for (int i = 0; i < 20; i++)
            {
                var t = UiFixture.Add<Text>("t" + i, canvas, new Vector2(i * 30 - 600, i * 10), new Vector2(200, 80));
                t.text = i % 2 == 0 ? "Upgrade the wall to keep raiders out" : "升级城墙可以让城市更长时间抵御敌人";
                t.horizontalOverflow = HorizontalWrapMode.Wrap;
                var img = UiFixture.Add<Image>("p" + i, canvas, new Vector2(i * 30 - 600, -i * 10), new Vector2(160, 60));
                img.sprite = panel;
                img.type = Image.Type.Sliced;
            }
            var view = UiFixture.Add<Image>("view", canvas, new Vector2(400, 0), new Vector2(400, 600));
            view.sceneObject.AddComponent<RectMask2D>();
            content = UiFixture.Rect("content", view.transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, Vector2.zero, new Vector2(0.5f, 1));
            var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
            group.spacing = 4;
            group.childControlHeight = true;
            group.childForceExpandHeight = false;
            content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            var scroll = view.sceneObject.AddComponent<ScrollRect>();
            scroll.content = content;
            scroll.horizontal = false;
            for (int i = 0; i < 40; i++)
            {
                var item = UiFixture.Rect("item" + i, content, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero);
                item.sceneObject.AddComponent<LayoutElement>().preferredHeight = 50;
                if (buttons)
                {
                    item.sceneObject.AddComponent<Image>().sprite = panel;
                    var button = item.sceneObject.AddComponent<Button>();
                    button.onClick.AddListener(() => clicks++);
                    items.Add(button);
                }
                UiFixture.Add<Image>("icon", item, new Vector2(-150, 0), new Vector2(40, 40)).sprite = icon;
                UiFixture.Add<Text>("label", item, new Vector2(40, 0), new Vector2(300, 40)).text = i % 2 == 0 ? $"Item {i}" : $"物品 {i}";
            }
            for (int i = 0; i < 30; i++) Step(1000, 360);
            Assert.Equal(ListHeight, content.rect.height, 2);
        }

        /// <summary>Screen point on item i's label, <paramref name="down"/> of the way from its top to its bottom.</summary>
        public Vector2 OnLabel(int i, float down = 0.5f)
        {
            var label = (RectTransform)items[i].transform.Find("label")!;
            var corners = new Vector3[4];
            label.GetWorldCorners(corners);
            return new Vector2((corners[0].x + corners[2].x) / 2, corners[1].y + (corners[0].y - corners[1].y) * down);
        }

        public void Step(float x, float y)
        {
            if (_frame++ % 10 == 0) LayoutRebuilder.MarkLayoutForRebuild(content);
            input.MoveMouse(x, y);
            ui.loop.RunFrame();
        }

        public void Dispose() => ui.Dispose();
    }

    [Fact]
    public void Frames_over_a_masked_list_with_texts_and_sliced_images_allocate_nothing_once_warm()
    {
        using var list = new MaskedList();
        int frame = 0;
        void Step() => list.Step(1000 + frame % 7 * 3, 360 + frame++ % 5 * 4);

        Assert.Equal(0, Allocations.InSteadyWindow(() =>
        {
            for (int i = 0; i < 100; i++) Step();
        }));
        Assert.Equal(ListHeight, list.content.rect.height, 2);
    }

    [Fact]
    public void A_pointer_sweeping_back_and_forth_across_the_items_allocates_nothing_once_it_has_met_each()
    {
        using var list = new MaskedList();
        // Stops down the first ten items and back: over each label, and over the gap between it and the next (the view),
        // so that nearly every frame leaves one object and enters another; at each end the pointer leaves the canvas's
        // objects altogether, for a spot where nothing is.
        var nothing = new Vector2(1200, 650);
        var stops = new List<Vector2> { nothing };
        for (int i = 0; i < 10; i++)
        {
            stops.Add(list.OnLabel(i));
            stops.Add(list.OnLabel(i, 1.2f));
        }
        stops.Add(nothing);
        for (int i = stops.Count - 2; i > 0; i--) stops.Add(stops[i]);
        var entered = new HashSet<Button>();
        bool overAtNothing = false;
        int at = 0;
        void Sweep()
        {
            var p = stops[at++ % stops.Count];
            list.Step(p.x, p.y);
            if (p == nothing) overAtNothing |= EventSystem.current!.IsPointerOverGameObject();
            foreach (var b in list.items)
                if (b.isPointerInside) entered.Add(b);
        }
        for (int i = 0; i < stops.Count; i++) Sweep();
        Assert.Equal(10, entered.Count);
        Assert.False(overAtNothing);

        Assert.Equal(0, Allocations.InSteadyWindow(() =>
        {
            for (int i = 0; i < 200; i++) Sweep();
        }));
        Assert.Equal(ListHeight, list.content.rect.height, 2);
    }

    [Fact]
    public void Clicking_buttons_in_turn_allocates_nothing_once_each_has_been_clicked()
    {
        using var list = new MaskedList();
        var labels = new Vector2[6];
        for (int i = 0; i < labels.Length; i++) labels[i] = list.OnLabel(i);
        int next = 0;
        // Press on one item, release on it the next frame, then move to the next item.
        void Click()
        {
            var p = labels[next++ % labels.Length];
            list.input.PressButton(0);
            list.Step(p.x, p.y);
            list.input.ReleaseButton(0);
            list.Step(p.x, p.y);
            list.Step(p.x, p.y - 2);
        }
        for (int i = 0; i < 6; i++) Click();
        Assert.Equal(6, list.clicks);

        int windows = 0;
        Assert.Equal(0, Allocations.InSteadyWindow(() =>
        {
            windows++;
            for (int i = 0; i < 60; i++) Click();
        }));
        Assert.Equal(6 + 60 * windows, list.clicks);
        Assert.Equal(list.items[(next - 1) % 6].sceneObject, EventSystem.current!.currentSelectedGameObject);
    }

    [Fact]
    public void A_finger_dragging_the_list_to_and_fro_allocates_nothing_once_warm()
    {
        using var list = new MaskedList();
        var start = list.OnLabel(3);
        var top = list.content.anchoredPosition;
        // Up 150 pixels and back in 30 frames, and again: the list follows the finger, items pass under it.
        int frame = 0;
        void Drag()
        {
            int phase = frame++ % 30;
            float up = (phase < 15 ? phase : 30 - phase) * 10;
            list.input.TouchDown(0, start.x, start.y + up);
            list.Step(start.x, start.y);
        }
        for (int i = 0; i < 60; i++) Drag();
        Assert.True(EventSystem.current!.GetPointerEventData(0)!.dragging);

        Assert.Equal(0, Allocations.InSteadyWindow(() =>
        {
            for (int i = 0; i < 150; i++) Drag();
        }));
        // Back where the drag began, the list is where it started.
        Assert.Equal(0, frame % 30);
        Assert.Equal(top.y, list.content.anchoredPosition.y, 2);
        list.input.TouchUp(0);
        list.Step(start.x, start.y);
        Assert.Null(EventSystem.current!.GetPointerEventData(0));
    }

    [Fact]
    public void Turning_the_wheel_over_the_list_to_and_fro_allocates_nothing_once_warm()
    {
        using var list = new MaskedList();
        var over = list.OnLabel(3);
        var top = list.content.anchoredPosition;
        int frame = 0;
        float furthest = 0;
        // Ten notches towards the user (down the list) and ten back.
        void Turn()
        {
            list.input.Scroll(0, frame++ % 20 < 10 ? -1 : 1);
            list.Step(over.x, over.y);
            furthest = Math.Max(furthest, list.content.anchoredPosition.y - top.y);
        }
        for (int i = 0; i < 40; i++) Turn();
        Assert.True(furthest > 5, $"the list moved {furthest}");
        Assert.Equal(top.y, list.content.anchoredPosition.y, 2);

        Assert.Equal(0, Allocations.InSteadyWindow(() =>
        {
            for (int i = 0; i < 200; i++) Turn();
        }));
        Assert.Equal(top.y, list.content.anchoredPosition.y, 2);
    }
}

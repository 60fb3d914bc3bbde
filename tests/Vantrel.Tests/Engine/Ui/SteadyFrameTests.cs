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
/// while the pointer moves over it.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void Frames_over_a_masked_list_with_texts_and_sliced_images_allocate_nothing_once_warm()
    {
        using var ui = new UiFixture(1280, 720);
        // The pointer moves over the list every frame, so the event system casts and the scroll view runs.
        var input = new ScriptedInput();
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
        var content = UiFixture.Rect("content", view.transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, Vector2.zero, new Vector2(0.5f, 1));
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
            UiFixture.Add<Image>("icon", item, new Vector2(-150, 0), new Vector2(40, 40)).sprite = icon;
            UiFixture.Add<Text>("label", item, new Vector2(40, 0), new Vector2(300, 40)).text = i % 2 == 0 ? $"Item {i}" : $"物品 {i}";
        }
        int frame = 0;
        void Step()
        {
            if (frame++ % 10 == 0) LayoutRebuilder.MarkLayoutForRebuild(content);
            input.MoveMouse(1000 + frame % 7 * 3, 360 + frame % 5 * 4);
            ui.loop.RunFrame();
        }
        for (int i = 0; i < 30; i++) Step();
        Assert.Equal(40 * 50 + 39 * 4, content.rect.height, 2);

        Assert.Equal(0, Allocations.InSteadyWindow(() =>
        {
            for (int i = 0; i < 100; i++) Step();
        }));
        Assert.Equal(40 * 50 + 39 * 4, content.rect.height, 2);
    }
}

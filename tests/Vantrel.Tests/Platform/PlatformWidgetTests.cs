using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Platform;
using Vantrel.Tests.Support;
using Vantrel.Tests.Ui;

namespace Vantrel.Tests.Platform;

/// <summary>The two interface components that ask the activity: the notch inset and the copy to the clipboard.</summary>
public sealed class PlatformWidgetTests : IDisposable
{
    private readonly WidgetRun _run = new();
    private readonly DesktopJavaBridge _bridge = new(strict: true);
    private readonly NullPlatform _platform = new();

    public PlatformWidgetTests()
    {
        JavaBridge.current = _bridge;
        Platforms.current = _platform;
    }

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(true, 44f, -44f)]
    [InlineData(false, 10f, -20f)]
    public void A_notch_insets_the_element_44_units_left_and_right_and_none_at_top_and_bottom(bool notch, float left, float right)
    {
        _bridge.hasNotch = notch;
        var canvas = _run.Canvas();
        var rt = WidgetRun.Rect("Top", canvas.transform, Vector2.zero, new Vector2(100, 50));
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(10, 5);
        rt.offsetMax = new Vector2(-20, -7);
        rt.sceneObject.AddComponent<UINotch>();
        Assert.Equal(new Vector2(left, notch ? 0 : 5), rt.offsetMin);
        Assert.Equal(new Vector2(right, notch ? 0 : -7), rt.offsetMax);
        Assert.Equal("com.ovra.tollbrook.MainActivity.hasNotchScreen(com.ovra.tollbrook.MainActivity)", _bridge.calls[^1].ToString());
    }

    [Fact]
    public void The_copy_puts_the_text_elements_text_on_the_clipboard_from_a_script_or_a_click()
    {
        var canvas = _run.Canvas();
        var label = WidgetRun.Rect("DeviceId", canvas.transform, Vector2.zero, new Vector2(200, 30)).sceneObject.AddComponent<Text>();
        label.text = "device 1234";
        var buttonObject = WidgetRun.Rect("Copy", canvas.transform, new Vector2(0, 50), new Vector2(100, 30)).sceneObject;
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var copy = buttonObject.AddComponent<UIClipBoard>();
        _run.lua["copy"] = copy;
        _run.lua["label"] = label;
        _run.Run("copy.input = label; copy:OnClickCopyText()");
        Assert.Equal("device 1234", _platform.clipboard.GetText());
        Assert.Equal("com.ovra.tollbrook.MainActivity.CopyTextToClipboard(com.ovra.tollbrook.MainActivity, String)", _bridge.calls[^1].ToString());

        label.text = "clicked";
        _run.Frames(1);
        button.onClick.Invoke();
        Assert.Equal("clicked", _platform.clipboard.GetText());
    }

    [Fact]
    public void Without_a_text_element_the_clipboard_keeps_what_it_had()
    {
        using var log = new LogCapture();
        _platform.clipboard.SetText("the user's own");
        var copy = new SceneObject("Copy").AddComponent<UIClipBoard>();
        copy.OnClickCopyText();
        Assert.Equal("the user's own", _platform.clipboard.GetText());
        Assert.Contains(log.Lines, l => l.StartsWith("[warn] ") && l.Contains("UIClipBoard on Copy"));
    }
}

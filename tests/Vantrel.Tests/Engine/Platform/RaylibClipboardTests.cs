using Vantrel.Engine.Platform;

namespace Vantrel.Tests.Engine.Platform;

[Collection("Window")]
[Trait("Category", "Window")]
public class RaylibClipboardTests
{
    [WindowFact]
    public void A_window_run_copies_to_the_system_clipboard_and_reads_it_back()
    {
        using var window = new RaylibWindow(64, 64, "vantrel clipboard test");
        var clipboard = new RaylibClipboard();
        clipboard.SetText("invite code 42 · 邀请");
        Assert.Equal("invite code 42 · 邀请", clipboard.GetText());
    }
}

/*
 * Copies a text with Latin, punctuation and Chinese characters through the system clipboard and
 * expects it back unchanged; the window is opened first because raylib reaches the clipboard
 * through it.
 */
using Vantrel.Engine.Platform;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Platform;

public class RaylibClipboardTests : WindowTest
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

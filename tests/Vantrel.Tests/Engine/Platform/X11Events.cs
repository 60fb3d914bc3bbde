/*
 * Drives a window from outside through Xlib, using a display connection opened by the constructor
 * and closed by Dispose. Key, Button and MovePointer inject input at the server, so it reaches
 * whichever window the server's focus and pointer rules pick. RequestClose instead looks a window
 * up by title and sends a message to that window alone. Every sender ends with XSync, which
 * flushes the request and waits until the server has processed it.
 */
using System.Runtime.InteropServices;

namespace Vantrel.Tests.Engine.Platform;

/// <summary>
/// Sends real device events to the X server a window test runs on: keys and the pointer through the XTEST
/// extension, and the window manager's close request. Events are synced, so the window sees them when it next polls.
/// </summary>
internal sealed unsafe class X11Events : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int ClientMessage = 33;
    private const ulong XK_Escape = 0xff1b;

    private readonly IntPtr _display;

    public X11Events()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot connect to the X display");
    }

    /// <summary>
    /// Takes a keysym, the symbol on a key, and turns it into a keycode through the server's
    /// current keyboard mapping, because XTEST presses physical keys. A key pressed here stays down
    /// until a second call with down set to false.
    /// </summary>
    public void Key(ulong keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public void TapEscape()
    {
        Key(XK_Escape, true);
        Key(XK_Escape, false);
    }

    /// <summary>Moves the pointer to a point of the screen (top-left origin).</summary>
    public void MovePointer(int x, int y)
    {
        // Screen -1 means the screen the pointer is already on; the last 0 asks for no delay.
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>X numbers buttons from 1 (left).</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Asks the top-level window with this title to close, as a window manager's close button does.</summary>
    public void RequestClose(string title)
    {
        ulong window = FindTopLevel(title);
        // Format 32 makes Xlib read the payload as five longs, which is why data is a long array
        // even though 32 bits of each are sent.
        var e = new ClientMessageEvent
        {
            type = ClientMessage,
            window = window,
            message_type = XInternAtom(_display, "WM_PROTOCOLS", 0),
            format = 32,
        };
        e.data[0] = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        // With no propagation and an empty event mask, the server delivers the event to the client
        // that created the window.
        XSendEvent(_display, window, 0, 0, &e);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>
    /// Scans the direct children of the root from bottom to top of the stacking order and returns
    /// the first exact title match. It throws when there is none, so callers never get a zero
    /// window.
    /// </summary>
    private ulong FindTopLevel(string title)
    {
        ulong root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out uint count) == 0)
            throw new InvalidOperationException("cannot list the X windows");
        try
        {
            for (uint i = 0; i < count; i++)
            {
                ulong w = children[i];
                if (XFetchName(_display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                // The text is copied into a managed string first, since XFree releases the native
                // buffer on the next line.
                string? text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return w;
            }
        }
        finally
        {
            // Runs on the early return as well; the list is null when the root has no children.
            if (children != null) XFree((IntPtr)children);
        }
        throw new InvalidOperationException($"no window titled {title}");
    }

    /// <summary>
    /// Xlib takes a pointer to the XEvent union, which is 24 longs, or 192 bytes, on 64-bit
    /// systems. The fields here end at byte 96 (data starts at 56 and holds 5 x 8 bytes), so the
    /// explicit size pads the rest.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong message_type;
        public int format;
        public fixed long data[5];
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out ulong* children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, ClientMessageEvent* e);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}

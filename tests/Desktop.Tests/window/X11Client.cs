using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// A second client of the test's X display that acts as the person at the desk: it finds the
/// program's window by its title, asks it to close as a window manager's close button does
/// (WM_DELETE_WINDOW), and presses keys and mouse buttons through the XTEST extension, as
/// xdotool does; a click's press and release go out back to back, as a touchpad tap's do.
/// </summary>
internal sealed partial class X11Client : IDisposable
{
    private const int ClientMessage = 33;
    private readonly IntPtr display;
    private readonly ulong root;

    public X11Client(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"the X display {displayName} could not be opened");
        }
        root = XDefaultRootWindow(display);
    }

    /// <summary>Waits for a top-level window with this title; its id.</summary>
    public ulong WaitForWindow(string title, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (FindWindow(title) is { } window)
            {
                return window;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window '{title}' within {limit.TotalSeconds:0} s");
    }

    /// <summary>The window manager's close request: a WM_DELETE_WINDOW message.</summary>
    public void RequestClose(ulong window)
    {
        var message = new XClientMessageEvent
        {
            type = ClientMessage,
            window = window,
            message_type = XInternAtom(display, "WM_PROTOCOLS", false),
            format = 32,
            l0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
        };
        XSendEvent(display, window, false, 0, ref message);
        XFlush(display);
    }

    /// <summary>A key held down for a moment, as a person types it.</summary>
    public void Type(ulong keysym)
    {
        var code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XFlush(display);
        Thread.Sleep(400); // longer than a frame, also on a busy machine
        XTestFakeKeyEvent(display, code, false, 0);
        XFlush(display);
    }

    /// <summary>A key pressed and released at once, as a tool sends it: both fall between two frames.</summary>
    public void TapKey(ulong keysym)
    {
        var code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        XFlush(display);
    }

    /// <summary>Moves the pointer to a point of the window.</summary>
    public void Move(ulong window, int x, int y)
    {
        XTranslateCoordinates(display, window, root, x, y, out var rootX, out var rootY, out _);
        XTestFakeMotionEvent(display, -1, rootX, rootY, 0);
        XFlush(display);
    }

    /// <summary>The left button pressed and released at once, within one frame of the program.</summary>
    public void Tap()
    {
        XTestFakeButtonEvent(display, 1, true, 0);
        XTestFakeButtonEvent(display, 1, false, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    public const ulong Escape = 0xff1b;
    public const ulong Return = 0xff0d;

    private ulong? FindWindow(string title)
    {
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0)
        {
            return null;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (text == title)
                    {
                        return window;
                    }
                }
            }
            return null;
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
        // The rest of the 192-byte event union.
        public long pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7, pad8, pad9, pad10, pad11, pad12;
    }

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref XClientMessageEvent message);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}

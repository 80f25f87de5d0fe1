using System.Runtime.InteropServices;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The presses and releases of the mouse buttons as the X server reports them, each one, through
/// a connection of its own that listens for XInput 2 raw button events on the root window.
/// The window library keeps only a button's state at each frame, so a press and its release that
/// both fall between two frames (a touchpad tap, a click sent by a tool) leave no trace there;
/// here each one is read. Raw events come from the whole screen: callers take them only while
/// the pointer is over the window. Main thread only.
/// </summary>
internal sealed partial class RawButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int EventSize = 192;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(EventSize);

    private RawButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Listens on the display the window is on; null without an X display that has XInput 2.</summary>
    public static RawButtonEvents? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            // 2.1 and later deliver raw events during grabs too, such as the one a press starts on the window.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                Log.Info("The X server has no XInput 2: a click shorter than a frame may be missed.");
                return null;
            }
            var events = new RawButtonEvents(display, opcode);
            events.Select(XDefaultRootWindow(display));
            return events;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"XInput 2 is not at hand ({ex.Message}): a click shorter than a frame may be missed.");
            return null;
        }
    }

    /// <summary>Adds what arrived since the last call, in order: the button (1 left, 2 middle, 3 right) and whether it went down.</summary>
    public void Read(List<(int Button, bool Pressed)> into)
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode || !XGetEventData(display, eventBuffer))
            {
                continue;
            }
            try
            {
                var type = Marshal.ReadInt32(eventBuffer, 36);
                var button = Marshal.ReadInt32(Marshal.ReadIntPtr(eventBuffer, 48), 56);
                if (type is RawButtonPress or RawButtonRelease && button is >= 1 and <= 3)
                {
                    into.Add((button, type == RawButtonPress));
                }
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
    }

    private unsafe void Select(ulong root)
    {
        // One bit per event type, as XIMaskLen sizes it for the highest one.
        var mask = stackalloc byte[(RawButtonRelease >> 3) + 1];
        mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
        mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
        var selection = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = (RawButtonRelease >> 3) + 1, Mask = mask };
        XISelectEvents(display, root, &selection, 1);
        XFlush(display);
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static unsafe partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}

using System.Runtime.InteropServices;

namespace Cinesky.Desktop;

/// <summary>
/// Whether the window can be opened at all: the window library crashes the process when it finds
/// no display, so the program asks the X server first (or takes a Wayland session's word for it).
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display is at hand; otherwise why not, in a sentence.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "There is no display to open the window on (DISPLAY is not set).";
        }
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return $"The display '{name}' cannot be opened (no X server answers there, or it refuses this user).";
            }
            XCloseDisplay(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // without the X library here the window library finds its own way, or says why
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

using System.Runtime.InteropServices;

namespace Cinesky.Desktop;

/// <summary>
/// Whether the window's GL will draw in software, told before the window opens (so that its
/// antialiasing can be chosen), and the renderer's name once it is open.
/// </summary>
internal static partial class GlRenderer
{
    private const uint RendererName = 0x1F01;

    /// <summary>
    /// True when the GL library will rasterize on the processor: when told to, or when the X
    /// server offers no direct rendering, the road to a GPU (a virtual framebuffer, say).
    /// </summary>
    public static bool WillDrawInSoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        try
        {
            // Xlib wants this before any other call of a program with threads; the window's own
            // library calls it again when it starts.
            InitThreads();
            var display = OpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false; // the window will say what is wrong with the display
            }
            try
            {
                return !QueryExtension(display, "DRI3", out _, out _, out _) && !QueryExtension(display, "DRI2", out _, out _, out _);
            }
            finally
            {
                CloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The open window's renderer, or null when it cannot be read.</summary>
    public static string? Name()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GetString(RendererName));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static partial int InitThreads();

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool QueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);
}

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
    /// <paramref name="openWindow"/> opens the window while the question's connection to the
    /// display is still open: a virtual framebuffer closing one connection while the window's
    /// opens has been seen to leave the window's GL without its functions.
    /// </summary>
    public static bool WillDrawInSoftware(Action<bool> openWindow)
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            openWindow(true);
            return true;
        }
        IntPtr connection;
        try
        {
            connection = Connect(null, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            openWindow(false);
            return false;
        }
        try
        {
            var software = HasError(connection) == 0 && !Offers(connection, "DRI3") && !Offers(connection, "DRI2");
            openWindow(software);
            return software;
        }
        finally
        {
            Disconnect(connection);
        }
    }

    private static bool Offers(IntPtr connection, string extension)
    {
        var reply = QueryExtensionReply(connection, QueryExtension(connection, (ushort)extension.Length, extension), IntPtr.Zero);
        if (reply == IntPtr.Zero)
        {
            return false;
        }
        // The reply: type, pad, sequence (2 bytes), length (4), then "present".
        var present = Marshal.ReadByte(reply, 8) != 0;
        Marshal.FreeHGlobal(reply); // malloc'd by the library; FreeHGlobal is free() here
        return present;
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

    [LibraryImport("libxcb.so.1", EntryPoint = "xcb_connect", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr Connect(string? display, IntPtr screen);

    [LibraryImport("libxcb.so.1", EntryPoint = "xcb_connection_has_error")]
    private static partial int HasError(IntPtr connection);

    [LibraryImport("libxcb.so.1", EntryPoint = "xcb_query_extension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial uint QueryExtension(IntPtr connection, ushort nameLength, string name);

    [LibraryImport("libxcb.so.1", EntryPoint = "xcb_query_extension_reply")]
    private static partial IntPtr QueryExtensionReply(IntPtr connection, uint cookie, IntPtr error);

    [LibraryImport("libxcb.so.1", EntryPoint = "xcb_disconnect")]
    private static partial void Disconnect(IntPtr connection);
}

/*
 * Turns a MediaRequest into the libvlc Media that the player reads, together with whatever that
 * Media depends on. Open picks the route from the location, the offset and the headers: an
 * OffsetStream, the URL itself, a forwarding session's URL, or a plain path. MediumCourse hands
 * Media to the player and, on closing, stops the player before disposing this.
 */
using Cinesky.Engine;
using LibVLCSharp.Shared;

namespace Cinesky.Desktop;

/// <summary>
/// What libvlc reads one medium from: a path, a URL, a URL through the header-forwarding step,
/// or a file read from a byte offset. Disposing it releases all of that.
/// </summary>
internal sealed class MediaSource : IDisposable
{
    /// <summary>
    /// Null except on the offset route, which sets both this and streamInput.
    /// </summary>
    private readonly Stream? offsetStream;
    private readonly StreamMediaInput? streamInput;
    private readonly HeaderForwarder.Session? session;

    private MediaSource(Media media, Stream? offsetStream = null, StreamMediaInput? streamInput = null, HeaderForwarder.Session? session = null)
    {
        Media = media;
        this.offsetStream = offsetStream;
        this.streamInput = streamInput;
        this.session = session;
    }

    public Media Media { get; }

    public bool ForwardsHeaders => session != null;

    /// <summary>The source of a request, or null with the reason when it cannot be opened.</summary>
    public static MediaSource? Open(LibVLC libvlc, Func<HeaderForwarder> forwarder, MediaRequest request, out string problem)
    {
        problem = "";
        var location = request.Location;
        var isUrl = Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
        // A file URI becomes a local path; anything else stays as given, so an address of another
        // scheme ends at the File.Exists check below.
        var path = uri is { IsFile: true } ? uri.LocalPath : location;
        // Zero or a negative offset reads the medium from its start.
        if (request.FileOffset > 0)
        {
            if (isUrl)
            {
                problem = $"a file offset needs a file on this device, not {location}.";
                return null;
            }
            try
            {
                var stream = OffsetStream.OpenFile(path, request.FileOffset);
                var input = new StreamMediaInput(stream);
                return new MediaSource(new Media(libvlc, input), stream, input);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                problem = $"cannot open {path} from byte {request.FileOffset}: {ex.Message}";
                return null;
            }
        }
        if (isUrl)
        {
            if (request.Headers.Count == 0)
            {
                return new MediaSource(new Media(libvlc, uri!));
            }
            // Only this route calls the delegate, so the forwarder is not made until some request
            // has headers.
            var forwarding = forwarder().Open(uri!, request.Headers);
            return new MediaSource(new Media(libvlc, new Uri(forwarding.Url)), session: forwarding);
        }
        if (!File.Exists(path))
        {
            problem = $"no file at {path}.";
            return null;
        }
        return new MediaSource(new Media(libvlc, path, FromType.FromPath));
    }

    public void Dispose()
    {
        // Users go before what they use: Media reads through streamInput, which reads
        // offsetStream.
        Media.Dispose();
        streamInput?.Dispose();
        offsetStream?.Dispose();
        session?.Dispose();
    }
}

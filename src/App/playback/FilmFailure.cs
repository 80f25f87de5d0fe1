using System.Net;
using System.Net.Http.Headers;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Why a film could not be played, as the player interface names it.</summary>
public enum FilmFailureKind
{
    /// <summary>The reason is not known: the medium opened but gave no picture.</summary>
    Unknown,
    NoAnswer,
    Missing,
    Refused,
}

/// <summary>
/// A reason for a film that does not play, with the HTTP status of a refusal. The player's own
/// error carries no reason, so <see cref="DiagnoseAsync"/> asks the film's source itself: a file
/// that is not there, a server that does not answer, a playlist whose first entry (followed down
/// to a segment) is missing or refused.
/// </summary>
public sealed record FilmFailure(FilmFailureKind Kind, int Status = 0)
{
    public const string UnknownKey = "player.failed";
    public const string NoAnswerKey = "player.failed.noanswer";
    public const string MissingKey = "player.failed.missing";
    public const string RefusedKey = "player.failed.refused";

    private const int PlaylistDepth = 3;
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>The message in the interface language; a refusal names its status.</summary>
    public string Message(Localization texts) => Kind switch
    {
        FilmFailureKind.NoAnswer => texts.Get(NoAnswerKey),
        FilmFailureKind.Missing => texts.Get(MissingKey),
        FilmFailureKind.Refused => texts.Get(RefusedKey).Replace("{0}", Status.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
        _ => texts.Get(UnknownKey),
    };

    public static async Task<FilmFailure> DiagnoseAsync(string location, HttpHeaderPair? header, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(location, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            return File.Exists(uri?.LocalPath ?? location) ? new FilmFailure(FilmFailureKind.Unknown) : new FilmFailure(FilmFailureKind.Missing);
        }
        if (uri.Scheme is not ("http" or "https"))
        {
            return new FilmFailure(FilmFailureKind.Unknown);
        }
        for (var depth = 0; depth < PlaylistDepth; depth++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (header is { name.Length: > 0 } h && h.value != null)
            {
                request.Headers.TryAddWithoutValidation(h.name, h.value);
            }
            request.Headers.Range = new RangeHeaderValue(0, 64 * 1024 - 1);
            HttpResponseMessage response;
            try
            {
                response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                return new FilmFailure(FilmFailureKind.NoAnswer);
            }
            using (response)
            {
                if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
                {
                    return new FilmFailure(FilmFailureKind.Missing);
                }
                if ((int)response.StatusCode >= 400)
                {
                    return new FilmFailure(FilmFailureKind.Refused, (int)response.StatusCode);
                }
                var next = await FirstEntryAsync(response, uri, cancel).ConfigureAwait(false);
                if (next == null)
                {
                    return new FilmFailure(FilmFailureKind.Unknown);
                }
                uri = next;
            }
        }
        return new FilmFailure(FilmFailureKind.Unknown);
    }

    /// <summary>The first media entry of an HLS playlist, resolved against its address; null for anything else.</summary>
    private static async Task<Uri?> FirstEntryAsync(HttpResponseMessage response, Uri from, CancellationToken cancel)
    {
        string body;
        try
        {
            body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
        if (!body.StartsWith("#EXTM3U", StringComparison.Ordinal))
        {
            return null;
        }
        var entry = body.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith('#'));
        return entry != null && Uri.TryCreate(from, entry, out var next) ? next : null;
    }
}

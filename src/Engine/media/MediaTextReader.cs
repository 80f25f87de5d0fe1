namespace Cinesky.Engine;

/// <summary>Reads a small text that belongs to a medium (subtitles, a playlist) from a path or an http(s)/file URL; a file's bytes as <see cref="TextDecoding"/> tells.</summary>
public static class MediaTextReader
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static async Task<string> ReadAsync(string location, IReadOnlyList<HttpHeader> headers, CancellationToken cancel = default)
    {
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var h in headers)
            {
                request.Headers.TryAddWithoutValidation(h.header, h.value);
            }
            using var response = await Http.SendAsync(request, cancel);
            response.EnsureSuccessStatusCode();
            return await response.Content.ReadAsStringAsync(cancel);
        }
        var path = uri is { IsFile: true } ? uri.LocalPath : location;
        return TextDecoding.Utf8OrWindows1252(await File.ReadAllBytesAsync(path, cancel));
    }
}

namespace Cinesky.Engine;

/// <summary>Reads a subtitle file from a path or an http(s)/file URL on a worker and parses it.</summary>
public static class SubtitleLoader
{
    public static Task<SubtitleTrack> LoadAsync(string location, IReadOnlyList<HttpHeader> headers, CancellationToken cancel) =>
        Task.Run(async () => SrtParser.Parse(await MediaTextReader.ReadAsync(location, headers, cancel)), cancel);
}

using System.Text.Json.Serialization;

namespace Cinesky.App;

/// <summary>
/// One video file of the library as the index keeps it: where it is (and under which film
/// folder), the size and modification time it had when it was read, when the library first
/// found it, and what reading it told (its probe), or why it could not be read.
/// </summary>
public sealed record LibraryFilm
{
    public required string Path { get; init; }

    /// <summary>The film folder (a source) that the file was found under.</summary>
    public required string Folder { get; init; }

    public long Size { get; init; }
    public long ModifiedTicks { get; init; }
    public long AddedTicks { get; init; }

    /// <summary>What ffprobe told about it; null when it is not a film that can be played.</summary>
    public FilmProbe? Probe { get; init; }

    /// <summary>Why the file is not a film that can be played (empty, not a video, unreadable); null for a film.</summary>
    public string? Problem { get; init; }

    [JsonIgnore]
    public bool IsPlayable => Probe != null;

    /// <summary>The title tag, else the cleaned file name.</summary>
    [JsonIgnore]
    public string Title => Probe?.Title is { Length: > 0 } tag ? tag.Trim() : FilmTitle.Clean(System.IO.Path.GetFileName(Path));

    /// <summary>Whether this record still describes the file as it is now.</summary>
    public bool Matches(long size, long modifiedTicks) => Size == size && ModifiedTicks == modifiedTicks;
}

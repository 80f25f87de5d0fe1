using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cinesky.App;

/// <summary>
/// A film the remote can start: its id (the film panel's name, or a film file's hash), its title in
/// the cinema's language, its shelf (null for the demo films, else the name of the library's shelf
/// it is on) and whether a poster can be had for it.
/// </summary>
public sealed record RemoteFilm(string Id, string Title, string? Shelf, bool Poster);

/// <summary>
/// What the phone shows, taken on the main thread once a frame and read by the server's workers
/// as it stands: the film open (its id where it has one, title, time and duration in seconds, paused) or the films to start,
/// the audio and subtitle choices in force, and the films' volume (0 to 100) and mute.
/// </summary>
public sealed record RemoteState(
    bool Playing,
    string Film,
    string Title,
    double Time,
    double Duration,
    bool Paused,
    string Audio,
    string Subtitles,
    int Volume,
    bool Muted,
    IReadOnlyList<RemoteFilm> Films)
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static readonly RemoteState Nothing = new(false, "", "", 0, 0, true, "", "", 100, false, []);

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

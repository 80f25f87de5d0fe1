using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cinesky.App;

/// <summary>A film the remote can start: its id (the film panel's name) and its title in the cinema's language.</summary>
public sealed record RemoteFilm(string Id, string Title);

/// <summary>
/// What the phone shows, taken on the main thread once a frame and read by the server's workers
/// as it stands: the film open (title, time and duration in seconds, paused) or the films to start,
/// and the audio and subtitle choices in force.
/// </summary>
public sealed record RemoteState(
    bool Playing,
    string Title,
    double Time,
    double Duration,
    bool Paused,
    string Audio,
    string Subtitles,
    IReadOnlyList<RemoteFilm> Films)
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static readonly RemoteState Nothing = new(false, "", 0, 0, true, "", "", []);

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

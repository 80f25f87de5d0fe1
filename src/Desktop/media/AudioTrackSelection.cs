using Cinesky.Engine;
using LibVLCSharp.Shared;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// The audio track wanted for one open medium. libvlc learns its tracks while it plays, and an
/// HLS medium's tracks are matched to the renditions of its master playlist, which is read on a
/// worker; the wanted track is chosen once both are known, and again when the tracks change.
/// Made on the main thread; its members run on the thread that owns the player.
/// </summary>
internal sealed class AudioTrackSelection
{
    private readonly Task<IReadOnlyList<AudioRendition>>? renditions;
    private int wanted = -1;
    private bool tracksChanged;

    public AudioTrackSelection(string location, IReadOnlyList<HttpHeader> headers)
    {
        renditions = LooksLikeHls(location) ? ReadRenditions(location, headers) : null;
    }

    public void Select(int index) => (wanted, tracksChanged) = (index, true);

    public void OnTracksChanged() => tracksChanged = true;

    /// <summary>Chooses libvlc's track for the wanted one once the tracks and the master playlist are known.</summary>
    public void Apply(VlcPlayer player)
    {
        if (!tracksChanged || wanted < 0 || renditions is { IsCompleted: false })
        {
            return;
        }
        tracksChanged = false;
        var index = wanted;
        var listed = renditions is { IsCompletedSuccessfully: true } ? renditions.Result : [];
        var languages = (player.Media?.Tracks ?? []).Where(t => t.TrackType == TrackType.Audio)
            .GroupBy(t => t.Id).ToDictionary(g => g.Key, g => g.First().Language ?? "");
        var tracks = player.AudioTrackDescription
            .Select(d => new AudioTrackMatcher.VlcAudioTrack(d.Id, d.Name ?? "", languages.GetValueOrDefault(d.Id, "")))
            .ToList();
        if (tracks.Count(t => t.Id >= 0) == 0)
        {
            tracksChanged = true; // none known yet: look again at the next tick
            return;
        }
        var id = AudioTrackMatcher.Find(index, listed, tracks);
        if (id == null)
        {
            Log.Warning($"Media: there is no audio track {index} (tracks: {string.Join(", ", tracks.Where(t => t.Id >= 0).Select(t => t.Name))}).");
            return;
        }
        if (player.AudioTrack != id.Value)
        {
            player.SetAudioTrack(id.Value);
        }
    }

    private static bool LooksLikeHls(string location)
    {
        var path = Uri.TryCreate(location, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : location;
        return path.EndsWith(".m3u8", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".m3u", StringComparison.OrdinalIgnoreCase);
    }

    /// <remarks>Thread: reads on a worker; the result is taken on the owner thread.</remarks>
    private static Task<IReadOnlyList<AudioRendition>> ReadRenditions(string location, IReadOnlyList<HttpHeader> headers) =>
        Task.Run<IReadOnlyList<AudioRendition>>(async () =>
        {
            try
            {
                var text = await MediaTextReader.ReadAsync(location, headers);
                return HlsPlaylist.AudioRenditions(text);
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or UnauthorizedAccessException or TaskCanceledException)
            {
                Log.Warning($"Media: the master playlist {location} could not be read for its audio renditions: {ex.Message}");
                return [];
            }
        });
}

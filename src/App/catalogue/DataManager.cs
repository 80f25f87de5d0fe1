using System.Globalization;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The record of one film, set by the scene and never written after loading, so the playlist
/// server's workers read it without a lock. It turns its playlist templates into playlists by
/// putting asset-folder paths in place of two placeholders.
/// </summary>
public sealed class DataManager : Component
{
    public const string KeyFilePlaceholder = "##KEYFILEPATH##";
    public const string SegmentFolderPlaceholder = "##INSERTPATHHERE##";

    /// <summary>The sky shown while this film's panel is current.</summary>
    public object? backgroundMaterial;
    public string fileName = "";
    public string url = "";
    public int partAmount;
    public long fileSize;
    public string urlStream = "";
    public HttpHeaderPair header = new();
    public long offset;
    public string localUrl = "";
    public string manifest = "";
    public string pathToTSFiles = "";
    public string pathToKeyFile = "";
    public string audioFile = "";
    public List<SubManifestVideo> subManifestsVideo = [];
    public List<SubManifestAudio> subManifestsAudio = [];

    /// <summary>
    /// The asset folder as the playlists name it: relative to the data folder, with "/" between
    /// folders. A player that loads a playlist from the playlist server resolves such a path
    /// against the server's address, and the server's file route serves it from the data folder.
    /// </summary>
    public static string PlaylistAssetPath(AppPaths paths) =>
        Path.GetRelativePath(paths.DataPath, paths.AssetPath).Replace('\\', '/').TrimEnd('/');

    /// <summary>The master template with its placeholders replaced.</summary>
    public string GetSingleManifest() => Substitute(manifest, pathToTSFiles);

    /// <summary>The media playlist of audio track <paramref name="track"/>, or "" (logged) when there is none.</summary>
    public string GetManifestAudio(int track)
    {
        try
        {
            var entry = subManifestsAudio[track];
            Log.Warning("Manifest Audio Try: " + Decimal(track) + entry.path);
            return Substitute(entry.manifest, entry.path);
        }
        catch (Exception)
        {
            Log.Warning("Manifest Audio Catch: " + Decimal(track));
            return "";
        }
    }

    /// <summary>The media playlist of video track <paramref name="track"/>, or "" (logged) when there is none.</summary>
    public string GetManifestVideo(int track)
    {
        try
        {
            Log.Warning("Manifest Video Try: " + Decimal(track));
            var entry = subManifestsVideo[track];
            return Substitute(entry.manifest, entry.path);
        }
        catch (Exception)
        {
            Log.Warning("Manifest Video Catch: " + Decimal(track));
            return "";
        }
    }

    /// <summary>A master playlist composed from the two rendition lists, naming the served media playlists.</summary>
    public string GetManifest()
    {
        var text = new StringBuilder("#EXT-X-VERSION:3\n");
        for (var i = 0; i < subManifestsAudio.Count; i++)
        {
            var isDefault = i == 0 ? "YES" : "NO";
            text.Append(CultureInfo.InvariantCulture,
                $"#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID=\"audio\",LANGUAGE=\"{subManifestsAudio[i].language}\",NAME=\"{i}\",DEFAULT={isDefault},AUTOSELECT=YES,URI=\"http://localhost:8080/audio{i}.m3u8\"\n");
        }
        for (var j = 0; j < subManifestsVideo.Count; j++)
        {
            text.Append("#EXT-X-STREAM-INF:BANDWIDTH=1,NAME=\"Main\",RESOLUTION=4096x4096,AUDIO=\"audio\"\n");
            text.Append(CultureInfo.InvariantCulture, $"http://localhost:8080/video{j}.m3u8\n");
        }
        return text.ToString();
    }

    /// <summary>The key placeholder first, so a key path may itself hold the segment placeholder.</summary>
    private string Substitute(string template, string segmentFolder)
    {
        var assets = PlaylistAssetPath(Host.Paths);
        return template
            .Replace(KeyFilePlaceholder, assets + pathToKeyFile, StringComparison.Ordinal)
            .Replace(SegmentFolderPlaceholder, assets + segmentFolder + "/", StringComparison.Ordinal);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}

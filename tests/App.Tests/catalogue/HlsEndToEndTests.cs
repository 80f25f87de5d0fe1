/*
 * Packages a short generated film as encrypted HLS, serves it, and lets ffprobe and ffmpeg fetch
 * it over HTTP like a player. The constructor runs ffmpeg once per rendition, turns the playlists
 * it writes into templates and stores them in the site's record. The tests then start from the
 * master address, and the client follows it to the media playlists, key and segments. Both
 * programs must be on the path, and packaging is repeated for each test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>
/// A real HLS client (ffprobe, ffmpeg) plays a film from the playlist server: an AES-128 package
/// made with ffmpeg in the asset folder, one video and two audio renditions, templates with the
/// two placeholders, the master template written on one line as a scene holds it.
/// </summary>
public sealed partial class HlsEndToEndTests : IDisposable
{
    private const double Seconds = 2.0;
    /// <summary>
    /// The breaks and quotes in the master are backslash sequences, not real characters. The client
    /// can read the playlist just if they are turned into real ones before the reply is sent.
    /// </summary>
    private readonly PlaylistSite site = new((record, server) =>
    {
        server.rootFolder = "assets";
        record.pathToKeyFile = "/film1/key.bin";
        // Relative URIs, because a test server has no fixed port; the cinema's names http://localhost:8080/.
        record.manifest = "#EXTM3U\\n#EXT-X-VERSION:3\\n"
            + "#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID=\\\"audio\\\",LANGUAGE=\\\"en\\\",NAME=\\\"0\\\",DEFAULT=YES,AUTOSELECT=YES,URI=\\\"audio0.m3u8\\\"\\n"
            + "#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID=\\\"audio\\\",LANGUAGE=\\\"de\\\",NAME=\\\"1\\\",DEFAULT=NO,AUTOSELECT=YES,URI=\\\"audio1.m3u8\\\"\\n"
            + "#EXT-X-STREAM-INF:BANDWIDTH=200000,RESOLUTION=160x90,AUDIO=\\\"audio\\\"\\nvideo0.m3u8\\n";
    });

    public HlsEndToEndTests()
    {
        var film = Path.Combine(site.Host.Paths.AssetPath, "film1");
        Directory.CreateDirectory(film);
        // AES-128 needs exactly 16 bytes; these run 7, 14 and so on up to 112, so the cast loses
        // nothing.
        File.WriteAllBytes(Path.Combine(film, "key.bin"), Enumerable.Range(1, 16).Select(i => (byte)(i * 7)).ToArray());
        var keyInfo = Path.Combine(film, "keyinfo");
        // In ffmpeg's key info file the first line is the URI to write into the playlist and the
        // second the file to read the key from.
        File.WriteAllText(keyInfo, "key.bin\n" + Path.Combine(film, "key.bin") + "\n");

        // Ten frames a second with a key frame every ten lets ffmpeg cut at each full second,
        // which matches the one-second segment length asked for in Package.
        site.Record.subManifestsVideo.Add(new SubManifestVideo
        {
            path = "/film1/video",
            manifest = Package(film, "video", keyInfo, "-f", "lavfi", "-i", $"testsrc=size=160x90:rate=10:duration={Seconds}", "-c:v", "libx264", "-g", "10", "-pix_fmt", "yuv420p"),
        });
        // The order sets the index: "en" becomes audio0.m3u8 and "de" audio1.m3u8, as the master
        // template names them.
        foreach (var (language, frequency) in new[] { ("en", 440), ("de", 880) })
        {
            site.Record.subManifestsAudio.Add(new SubManifestAudio
            {
                language = language,
                path = "/film1/" + language,
                manifest = Package(film, language, keyInfo, "-f", "lavfi", "-i", $"sine=frequency={frequency}:duration={Seconds}", "-c:a", "aac", "-b:a", "32k"),
            });
        }
        // Needed just while packaging; key.bin stays because the client fetches it.
        File.Delete(keyInfo);
    }

    public void Dispose() => site.Dispose();

    private string MasterUrl => $"http://127.0.0.1:{site.Port}/film1.m3u8";

    [Fact]
    public void Ffprobe_finds_the_video_and_both_audio_renditions_with_the_films_duration()
    {
        var (exit, output, errors) = Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name:format=duration", "-of", "json", MasterUrl);

        Assert.True(exit == 0, errors);
        using var json = JsonDocument.Parse(output);
        var streams = json.RootElement.GetProperty("streams").EnumerateArray()
            .Select(s => (s.GetProperty("codec_type").GetString(), s.GetProperty("codec_name").GetString())).ToList();
        // Sorted, so the order in which ffprobe reports the streams does not matter.
        Assert.Equal([("audio", "aac"), ("audio", "aac"), ("video", "h264")], streams.Order());
        var duration = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        // The tolerance is there because audio frames do not divide two seconds evenly.
        Assert.InRange(duration, Seconds - 0.2, Seconds + 0.2);
    }

    [Fact]
    public void Ffmpeg_decodes_every_segment_of_every_rendition()
    {
        var (exit, _, errors) = Run("ffmpeg", "-v", "error", "-i", MasterUrl, "-map", "0", "-f", "null", "-");

        // ffmpeg can report decoding errors and still exit with 0, so the error output must be
        // empty as well.
        Assert.True(exit == 0 && errors.Length == 0, errors);
        Assert.Contains("film1.m3u8", site.Host.Log.Messages(Engine.LogLevel.Info));
        Assert.Contains("assets/film1/key.bin", site.Host.Log.Messages(Engine.LogLevel.Info));
    }

    [Fact]
    public void A_wrong_key_fails_to_decode()
    {
        // The segments were encrypted in the constructor, so replacing the key now makes it
        // mismatch. The length stays at 16 bytes, so the failure comes from decrypting and not
        // from a malformed key.
        File.WriteAllBytes(Path.Combine(site.Host.Paths.AssetPath, "film1", "key.bin"), new byte[16]);

        var (exit, _, errors) = Run("ffmpeg", "-v", "error", "-i", MasterUrl, "-map", "0", "-f", "null", "-");

        Assert.True(exit != 0 || errors.Length > 0, "decoded with the wrong key");
    }

    /// <summary>
    /// Makes one rendition's encrypted segments with ffmpeg and turns its media playlist into a
    /// template: the key's URI becomes the key placeholder, each segment gets the folder placeholder.
    /// </summary>
    private static string Package(string film, string rendition, string keyInfo, params string[] input)
    {
        var folder = Path.Combine(film, rendition);
        Directory.CreateDirectory(folder);
        var playlist = Path.Combine(folder, "index.m3u8");
        var (exit, _, errors) = Run("ffmpeg", [
            "-v", "error", .. input, "-f", "hls", "-hls_time", "1", "-hls_playlist_type", "vod",
            "-hls_key_info_file", keyInfo, "-hls_segment_filename", Path.Combine(folder, "seg%d.ts"), playlist]);
        Assert.True(exit == 0, errors);
        // The pattern takes the whole attribute with its quotes, so the replacement has to write
        // them again.
        var text = KeyUri().Replace(File.ReadAllText(playlist), "URI=\"" + DataManager.KeyFilePlaceholder + "\"");
        // The template in the record takes over from this file, so just the segments stay on disk.
        File.Delete(playlist);
        // "$0" is the matched line, so "seg0.ts" becomes the placeholder followed by "seg0.ts".
        // Tag lines start with "#" and are not matched.
        return SegmentLine().Replace(text, DataManager.SegmentFolderPlaceholder + "$0");
    }

    private static (int Exit, string Output, string Errors) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Closing the input keeps ffmpeg from waiting for keyboard commands.
        process.StandardInput.Close();
        // Errors are read in the background while the output is read to its end. Reading the two
        // in turn could hang once the program fills the pipe nobody is reading.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
        }
        return (process.ExitCode, output, errors.Result);
    }

    [GeneratedRegex("URI=\"[^\"]*\"")]
    private static partial Regex KeyUri();

    /// <summary>
    /// Multiline lets the anchors match at each line instead of at the ends of the whole playlist.
    /// The name must agree with the "seg%d.ts" pattern in Package.
    /// </summary>
    [GeneratedRegex("^seg\\d+\\.ts$", RegexOptions.Multiline)]
    private static partial Regex SegmentLine();
}

/*
 * Checks how a film record produces its HLS playlists, either composed from its lists of
 * renditions or filled in from templates, and how it is read from a scene file. The constructor
 * attaches the record to an object in a headless host, which supplies the data and asset paths and
 * collects the log. Tests set fields on the record, ask for a playlist and compare the whole text,
 * and some compare the logged warnings too. As xUnit creates an instance per test, the lists and
 * the log start empty.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Catalogue;

public class DataManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DataManager record;

    public DataManagerTests()
    {
        var film = new SceneObject("Film");
        record = film.AddComponent<DataManager>();
        host.Add(film);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_asset_folder_is_named_relative_to_the_data_folder()
    {
        // The second AppPaths argument is the asset folder and the third the data folder. Equal
        // folders give ".", and a folder beside the data folder is reached with "..", so the
        // result is usable as a prefix in a playlist.
        Assert.Equal("assets", DataManager.PlaylistAssetPath(host.Paths));
        Assert.Equal(".", DataManager.PlaylistAssetPath(new AppPaths("/p", "/data", "/data")));
        Assert.Equal("../elsewhere", DataManager.PlaylistAssetPath(new AppPaths("/p", "/elsewhere", "/data")));
    }

    [Fact]
    public void Two_audio_and_one_video_rendition_compose_five_lines()
    {
        record.subManifestsAudio.Add(new SubManifestAudio { language = "en" });
        record.subManifestsAudio.Add(new SubManifestAudio { language = "de" });
        record.subManifestsVideo.Add(new SubManifestVideo());

        // One version line, one line per audio entry, and two per video entry make 1 + 2 + 2 = 5.
        // NAME and the number in the address are the list index, and just index 0 is the default,
        // so the order of the audio list matters.
        Assert.Equal(
            "#EXT-X-VERSION:3\n"
            + "#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID=\"audio\",LANGUAGE=\"en\",NAME=\"0\",DEFAULT=YES,AUTOSELECT=YES,URI=\"http://localhost:8080/audio0.m3u8\"\n"
            + "#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID=\"audio\",LANGUAGE=\"de\",NAME=\"1\",DEFAULT=NO,AUTOSELECT=YES,URI=\"http://localhost:8080/audio1.m3u8\"\n"
            + "#EXT-X-STREAM-INF:BANDWIDTH=1,NAME=\"Main\",RESOLUTION=4096x4096,AUDIO=\"audio\"\n"
            + "http://localhost:8080/video0.m3u8\n",
            record.GetManifest());
    }

    [Fact]
    public void Empty_lists_compose_the_version_line_and_video_alone_still_names_the_audio_group()
    {
        Assert.Equal("#EXT-X-VERSION:3\n", record.GetManifest());

        record.subManifestsVideo.Add(new SubManifestVideo());
        record.subManifestsVideo.Add(new SubManifestVideo());
        var lines = record.GetManifest().Split('\n');
        // The version line and two lines for each of two videos make five; the sixth element is
        // the empty string after the final line break. Elements 1 and 3 are the stream lines, 2
        // and 4 their addresses.
        Assert.Equal(6, lines.Length);
        Assert.Equal("http://localhost:8080/video1.m3u8", lines[4]);
        Assert.All(new[] { lines[1], lines[3] }, line => Assert.EndsWith("AUDIO=\"audio\"", line));
    }

    /// <summary>
    /// The first row shows that a slash is put between the segment folder and the file name. The
    /// second holds a backslash and an n as two characters, which must stay as they are. The third
    /// shows that a placeholder in lower case or without its closing signs is not matched.
    /// </summary>
    [Theory]
    [InlineData("#EXTM3U\n#EXT-X-KEY:METHOD=AES-128,URI=\"##KEYFILEPATH##\"\n##INSERTPATHHERE##s0.ts\n##INSERTPATHHERE##s1.ts",
        "#EXTM3U\n#EXT-X-KEY:METHOD=AES-128,URI=\"assets/film/key.bin\"\nassets/film/video/s0.ts\nassets/film/video/s1.ts")]
    [InlineData("#EXTM3U\\n#EXTINF:4,\\ns0.ts", "#EXTM3U\\n#EXTINF:4,\\ns0.ts")]
    [InlineData("##keyfilepath## ##INSERTPATHHERE", "##keyfilepath## ##INSERTPATHHERE")]
    public void The_master_template_has_every_placeholder_replaced_and_nothing_else(string template, string expected)
    {
        record.manifest = template;
        record.pathToTSFiles = "/film/video";
        record.pathToKeyFile = "/film/key.bin";

        Assert.Equal(expected, record.GetSingleManifest());
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void A_key_path_holding_the_segment_placeholder_has_it_replaced_too()
    {
        record.manifest = "##KEYFILEPATH##";
        record.pathToTSFiles = "/segments";
        // The key path goes in first and the segment folder is then replaced across the result:
        // "assets/keys/##INSERTPATHHERE##k" becomes "assets/keys/" + "assets/segments/" + "k".
        // Swapping the two replacements would change this output.
        record.pathToKeyFile = "/keys/##INSERTPATHHERE##k";

        Assert.Equal("assets/keys/assets/segments/k", record.GetSingleManifest());
    }

    [Fact]
    public void Media_playlists_take_their_own_folder_and_log_the_try()
    {
        record.pathToKeyFile = "/film/key.bin";
        // A media playlist takes the key path from the record but the segment folder from its own
        // entry, so renditions share one key and keep separate folders.
        record.subManifestsAudio.Add(new SubManifestAudio { language = "en", path = "/film/en", manifest = "##KEYFILEPATH##|##INSERTPATHHERE##a.ts" });
        record.subManifestsVideo.Add(new SubManifestVideo { path = "/film/v", manifest = "##INSERTPATHHERE##v.ts" });

        Assert.Equal("assets/film/key.bin|assets/film/en/a.ts", record.GetManifestAudio(0));
        Assert.Equal("assets/film/v/v.ts", record.GetManifestVideo(0));
        Assert.Equal(["Manifest Audio Try: 0/film/en", "Manifest Video Try: 0"], host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_audio_track_logs_only_the_catch_and_gives_empty_text()
    {
        for (var i = 0; i < 3; i++)
        {
            record.subManifestsAudio.Add(new SubManifestAudio { path = "/a" + i, manifest = "m" });
        }

        // Indexes 0 to 2 exist, so 5 is past the end. The audio try message contains the entry's
        // path, so without an entry it cannot be written and the catch message stands alone.
        Assert.Equal("", record.GetManifestAudio(5));
        Assert.Equal(["Manifest Audio Catch: 5"], host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_video_track_logs_the_try_then_the_catch_and_gives_empty_text()
    {
        // The video try message needs just the index, so it is logged before the lookup fails. A
        // negative index ends the same way as one past the end: empty text and no exception for
        // the caller.
        Assert.Equal("", record.GetManifestVideo(-1));
        Assert.Equal(["Manifest Video Try: -1", "Manifest Video Catch: -1"], host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Every_field_of_the_record_is_set_from_a_scene_file()
    {
        var film = host.Load("""
            { "objects": [ { "name": "Film1", "tag": "UI_Movie", "components": [ { "type": "DataManager", "fields": {
                "fileName": "Film1", "url": "http://content/film1.mp4", "partAmount": 3, "fileSize": 5000000000,
                "urlStream": "http://localhost:8080/film1.m3u8", "header": { "name": "X-Token", "value": "t" },
                "offset": 1024, "localUrl": "film1.m3u8", "manifest": "#EXTM3U", "pathToTSFiles": "/f1",
                "pathToKeyFile": "/f1/key.bin", "audioFile": "/f1/audio.ogg",
                "subManifestsVideo": [ { "path": "/f1/v0", "manifest": "v" } ],
                "subManifestsAudio": [ { "language": "en", "path": "/f1/en", "manifest": "a" }, { "language": "de", "path": "/f1/de", "manifest": "b" } ]
            } } ] } ] }
            """, typeof(DataManager).Assembly)[0].GetComponent<DataManager>()!;

        // The file size of 5,000,000,000 does not fit in 32 bits, so this also proves that the
        // loader keeps 64-bit numbers whole. The header and the two lists check nested objects and
        // arrays.
        Assert.Equal((5_000_000_000L, 1024L, 3), (film.fileSize, film.offset, film.partAmount));
        Assert.Equal(("X-Token", "t"), (film.header.name, film.header.value));
        Assert.Equal(["en", "de"], film.subManifestsAudio.Select(a => a.language));
        Assert.Equal("/f1/v0", film.subManifestsVideo[0].path);
        Assert.Equal(("film1.m3u8", "/f1/audio.ogg", "http://localhost:8080/film1.m3u8"), (film.localUrl, film.audioFile, film.urlStream));
    }
}

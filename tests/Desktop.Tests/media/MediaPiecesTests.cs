/*
 * Checks the small parts around a media backend one by one, on hand-built input and without
 * playing a film. Playlist text goes through `HlsPlaylist`, and the renditions it yields are what
 * `AudioTrackMatcher` pairs with libvlc's track ids. The stream view, the colour conversion, the
 * frame buffers and the clock are each driven alone and compared with values worked out in the
 * test.
 */
using System.Text;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Media;

/// <summary>The backend's plain parts: playlists, the rendition match, the offset view, the picture hand-over, the clock.</summary>
public class MediaPiecesTests
{
    /// <summary>
    /// The comma inside the quoted name catches a parser that splits attributes at every comma, and
    /// the SUBTITLES entry must not be listed as audio.
    /// </summary>
    private const string Master = """
        #EXTM3U
        #EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID="audio",LANGUAGE="en",NAME="English",DEFAULT=YES,URI="audio_en.m3u8"
        #EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID="audio",LANGUAGE="de",NAME="Deutsch, Fassung",DEFAULT=NO,URI="audio_de.m3u8"
        #EXT-X-MEDIA:TYPE=SUBTITLES,GROUP-ID="subs",NAME="x",URI="subs.m3u8"
        #EXT-X-STREAM-INF:BANDWIDTH=1,AUDIO="audio"
        video/video.m3u8
        """;

    [Fact]
    public void Lists_the_audio_renditions_in_playlist_order() =>
        Assert.Equal([new AudioRendition("audio", "English", "en"), new AudioRendition("audio", "Deutsch, Fassung", "de")],
            HlsPlaylist.AudioRenditions(Master));

    [Fact]
    public void Rewrites_every_uri_resolved_against_the_playlist()
    {
        // Mixes the kinds of address: a quoted attribute that climbs one folder, a plain relative
        // line and an absolute one. The CRLF endings must come out as LF and the blank line must
        // survive.
        var media = "#EXTM3U\r\n#EXT-X-KEY:METHOD=AES-128,URI=\"../key.bin\",IV=0x01\r\n#EXTINF:2.0,\r\nseg_0.ts\r\n\r\n#EXTINF:2.0,\r\nhttps://cdn.example/seg_1.ts\r\n";

        // The angle brackets mark what went through the callback, and show that it receives the
        // address already resolved: `../key.bin` against `/a/b/` becomes `/a/key.bin`.
        var rewritten = HlsPlaylist.RewriteUris(media, new Uri("http://films.example/a/b/video.m3u8"), u => "<" + u + ">");

        Assert.Equal("#EXTM3U\n#EXT-X-KEY:METHOD=AES-128,URI=\"<http://films.example/a/key.bin>\",IV=0x01\n#EXTINF:2.0,\n"
            + "<http://films.example/a/b/seg_0.ts>\n\n#EXTINF:2.0,\n<https://cdn.example/seg_1.ts>\n", rewritten);
        Assert.Contains("URI=\"<http://films.example/a/b/audio_de.m3u8>\"",
            HlsPlaylist.RewriteUris(Master, new Uri("http://films.example/a/b/master.m3u8"), u => "<" + u + ">"));
    }

    /// <summary>
    /// Rendition index, then the expected libvlc id. English is index 0 but id 3, German is index 1
    /// but id 0; 2 lies past the list and -1 before it, so both find nothing.
    /// </summary>
    public static TheoryData<int, int?> RenditionCases => new() { { 0, 3 }, { 1, 0 }, { 2, null }, { -1, null } };

    /// <summary>libvlc's own listing of the sample film: the second rendition first.</summary>
    [Theory]
    [MemberData(nameof(RenditionCases))]
    public void Finds_libvlcs_track_of_a_rendition(int index, int? expected)
    {
        var tracks = new AudioTrackMatcher.VlcAudioTrack[]
        {
            new(-1, "Disable", ""), new(0, "audio Deutsch, Fassung - [German]", "de"), new(3, "audio English - [English]", "en"),
        };

        Assert.Equal(expected, AudioTrackMatcher.Find(index, HlsPlaylist.AudioRenditions(Master), tracks));
    }

    [Fact]
    public void Without_renditions_the_container_order_holds()
    {
        // Without renditions the index counts tracks after the Disable entry: 1 gives id 2, and 2
        // gives null because only two real tracks exist. Counting Disable would shift both
        // results.
        var tracks = new AudioTrackMatcher.VlcAudioTrack[] { new(-1, "Disable", ""), new(1, "Track 1 - [English]", "en"), new(2, "Track 2 - [German]", "de") };

        Assert.Equal(2, AudioTrackMatcher.Find(1, [], tracks));
        Assert.Null(AudioTrackMatcher.Find(2, [], tracks));
    }

    [Fact]
    public void The_offset_view_starts_at_the_media()
    {
        var bytes = Encoding.ASCII.GetBytes("PREFIXmedia-bytes");
        // The prefix is 6 of the 17 bytes, which leaves a view of 11.
        using var view = new OffsetStream(new MemoryStream(bytes), 6);

        Assert.Equal(11, view.Length);
        // The reader is not disposed, because that would close the view before the seeks below.
        Assert.Equal("media-bytes", new StreamReader(view).ReadToEnd());
        // Five back from the end of 11 is 6, just after "media-", where the "b" of "bytes" stands.
        view.Seek(-5, SeekOrigin.End);
        Assert.Equal(6, view.Position);
        Assert.Equal((byte)'b', (byte)view.ReadByte());
        // The stream underneath does have a byte there, but the view must not reach back into the
        // prefix.
        Assert.Throws<IOException>(() => view.Seek(-1, SeekOrigin.Begin));
        Assert.Throws<ArgumentOutOfRangeException>(() => new OffsetStream(new MemoryStream(bytes), bytes.Length + 1));
    }

    /// <summary>
    /// Every pixel against the studio-range matrices (BT.601, BT.709) in floating point: black, white, grey,
    /// the primaries, and out-of-range samples that must clamp rather than wrap; each row's chroma
    /// three quarters its own chroma row's and a quarter the nearest other's. The picture is 70
    /// pixels wide, so both the 32-pixel steps and the pixels after them are checked.
    /// </summary>
    [Theory]
    [InlineData(ColourMatrix.Bt601, 1.596, 0.392, 0.813, 2.017)]
    [InlineData(ColourMatrix.Bt709, 1.793, 0.213, 0.533, 2.112)]
    public void Converts_planar_pictures_to_RGBA_by_the_studio_range_matrix(ColourMatrix matrix, double vToRed, double uToGreen, double vToGreen, double uToBlue)
    {
        (byte Y, byte U, byte V)[] colours =
        [
            (16, 128, 128), (235, 128, 128), (126, 128, 128), (81, 90, 240), (145, 54, 34), (41, 240, 110),
            (255, 255, 255), (0, 0, 0), (255, 0, 255), (0, 255, 0), (200, 20, 200),
        ];
        // Six rows give three chroma rows, so there is a top, a middle and a bottom one to blend.
        var picture = new PlanarPicture(70, 6, matrix);
        for (var row = 0; row < picture.Height; row++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // Each block of 2 by 2 pixels has one colour. The step of 5 per chroma row makes
                // vertical neighbours differ, so wrong blending shows: at x 0, rows 0 and 1 use
                // colour 0, rows 2 and 3 colour 5.
                var (y, u, v) = colours[(x / 2 + row / 2 * 5) % colours.Length];
                // Rows are addressed by the picture's pitch, which must not be taken for its
                // width.
                picture.Y[row * picture.LumaPitch + x] = y;
                picture.U[row / 2 * picture.ChromaPitch + x / 2] = u;
                picture.V[row / 2 * picture.ChromaPitch + x / 2] = v;
            }
        }
        var rgba = new byte[picture.Width * picture.Height * 4];

        YuvToRgba.Convert(picture, rgba);

        static byte Reference(double value) => (byte)Math.Clamp(Math.Round(value), 0, 255);
        for (var row = 0; row < picture.Height; row++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var y = colours[(x / 2 + row / 2 * 5) % colours.Length].Y;
                // Even rows lean on the chroma row above, odd ones on the row below. Row 2 uses 0
                // and row 3 uses 2; at the edges the clamp gives the row itself (row 0: -1 becomes
                // 0), so its chroma stays unblended.
                var other = Math.Clamp(row % 2 == 0 ? row / 2 - 1 : row / 2 + 1, 0, picture.ChromaLines - 1);
                (double U, double V) Sample(int column, int chromaRow) =>
                    (colours[(column + chromaRow * 5) % colours.Length].U, colours[(column + chromaRow * 5) % colours.Length].V);
                (double U, double V) Blended(int column) =>
                    (0.75 * Sample(column, row / 2).U + 0.25 * Sample(column, other).U, 0.75 * Sample(column, row / 2).V + 0.25 * Sample(column, other).V);
                var (u, v) = Blended(x / 2);
                double luma = 1.164 * (y - 16), blue = u - 128, red = v - 128;
                // White, Y 235 with neutral chroma, gives 1.164 * 219 = 254.9, so 255; Y 0 gives
                // about -18.6, which clamps to 0.
                var expected = new[] { Reference(luma + vToRed * red), Reference(luma - uToGreen * blue - vToGreen * red), Reference(luma + uToBlue * blue), (byte)255 };
                var actual = rgba.AsSpan((row * picture.Width + x) * 4, 4).ToArray();
                // Each channel may be off by up to 2, which leaves room for rounding in the
                // conversion.
                Assert.True(expected.Zip(actual).All(p => Math.Abs(p.First - p.Second) <= 2),
                    $"pixel {x},{row} from Y {y}, chroma {u:F1},{v:F1}: expected {string.Join(",", expected)}, got {string.Join(",", actual)}");
            }
        }
    }

    [Fact]
    public void The_held_picture_is_never_written_while_the_decoder_runs_ahead()
    {
        var buffers = new FrameBuffers(2, 2);
        Assert.Null(buffers.TakeNewest());
        buffers.Publish(buffers.BeginWrite());
        // Held from here to the end of the test, and its pixels must not be handed out for writing
        // meanwhile.
        var held = buffers.TakeNewest()!;

        var written = new HashSet<byte[]>();
        for (var i = 0; i < 10; i++)
        {
            var id = buffers.BeginWrite();
            // Arrays are compared by reference in this set, so it gathers the buffers themselves
            // and not their contents.
            written.Add(buffers.Pixels(id)!);
            buffers.Publish(id);
        }

        Assert.DoesNotContain(held.Rgba, written);
        // Versions count across every set of buffers in the process (other tests may publish
        // meanwhile), so only their order is known: the newest comes ten publications or more later.
        var newest = buffers.TakeNewest()!;
        Assert.True(newest.Version - held.Version >= 10, $"held {held.Version}, newest {newest.Version}");
        // A picture is handed over once; without a new publication there is nothing more to take.
        Assert.Null(buffers.TakeNewest());
    }

    /// <summary>libvlc's time steps every few hundred milliseconds; between steps a playing medium's time runs on the wall clock, by at most a second.</summary>
    [Theory]
    [InlineData(true, new long[] { 500, 500, 500, 750 }, new[] { 0, 100, 1500, 1600 }, new[] { 500.0, 600, 1500, 750 })]
    [InlineData(false, new long[] { 500, 500 }, new[] { 0, 100 }, new[] { 500.0, 500 })]
    public void The_clock_runs_on_between_libvlcs_steps(bool running, long[] raw, int[] wallMilliseconds, double[] expected)
    {
        // In the running case 500 is read at 0 ms, becomes 600 after 100 ms, and stops at 1500
        // after 1500 ms because of the one-second limit. The step to 750 then takes over at once,
        // although it lies behind the time last shown.
        var clock = new SmoothedClock();

        // `Zip` is lazy, so the clock is read in order as the assertion walks the sequence, each
        // read building on the state left by the one before.
        var read = raw.Zip(wallMilliseconds, (r, w) => clock.Read(r, running, TimeSpan.FromMilliseconds(w)));

        Assert.Equal(expected, read);
    }
}

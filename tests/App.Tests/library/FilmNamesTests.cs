/*
 * Tests the rules that turn file names and language tags into what the viewer gets: a film's
 * title, its audio stream, its subtitle files and the form its path takes in the log. The first
 * three tests pass plain values to static methods; the last writes real files, since both names
 * and bytes decide its result.
 */
using System.Text;
using Cinesky.App;

namespace Cinesky.App.Tests.Library;

public class FilmNamesTests
{
    /// <summary>
    /// Layout tags such as 360, LR and SBS are dropped, but 2024 stays as part of the name. A name
    /// that is nothing but a tag, as in 360.mp4, is kept so that the title is not empty.
    /// </summary>
    [Theory]
    [InlineData("My.Trip.2024.360.LR.mp4", "My Trip 2024")]
    [InlineData("Beach_180_SBS.mkv", "Beach")]
    [InlineData("concert_360_TB_mono.mp4", "concert")]
    [InlineData("Flat Earth Society.mp4", "Flat Earth Society")]
    [InlineData("360.mp4", "360")]
    [InlineData("Über den Wolken – Teil 2.webm", "Über den Wolken – Teil 2")]
    [InlineData("two\nlines.mp4", "two lines")]
    [InlineData("  spaced  .mov", "spaced")]
    public void A_title_is_the_file_name_without_its_extension_separators_and_layout_tags(string file, string title) =>
        Assert.Equal(title, FilmTitle.Clean(file));

    /// <summary>
    /// The result is a position in the list. Tags of two or three letters match in either case, no
    /// match or an unknown language gives 0, and an empty list gives -1.
    /// </summary>
    [Theory]
    [InlineData("German", new[] { "eng", "ger" }, 1)]
    [InlineData("German", new[] { "en", "deu" }, 1)]
    [InlineData("German", new[] { "ENG", "DE" }, 1)]
    [InlineData("English", new[] { "ger", "eng" }, 1)]
    [InlineData("English", new[] { "de", "en" }, 1)]
    [InlineData("English", new[] { "fra", "" }, 0)]
    [InlineData("German", new[] { "", "" }, 0)]
    [InlineData("Klingon", new[] { "ger", "eng" }, 0)]
    [InlineData("English", new string[0], -1)]
    public void The_audio_stream_follows_the_interface_language_by_its_tag_else_the_first(string language, string[] tags, int chosen)
    {
        // Streams are numbered from 1, so returning the stream's number in place of its position
        // would fail: for "eng", "ger" in German the answer is 1, not 2.
        var streams = tags.Select((t, i) => new FilmStream(i + 1, t, "aac")).ToList();

        Assert.Equal(chosen, FilmLanguages.ChooseAudio(streams, language));
    }

    [Fact]
    public void A_path_in_the_log_stays_on_one_line_whatever_its_characters()
    {
        // Quotes and backslashes are escaped and a newline becomes \n, while a letter such as ü
        // stays as it is.
        Assert.Equal("\"/films/a\\nb \\\"q\\\" \\\\ ü.mp4\"", FilmPaths.ForLog("/films/a\nb \"q\" \\ ü.mp4"));
        Assert.Equal("\"a\\u0001b\\u007f\"", FilmPaths.ForLog("a\u0001b\u007f"));
    }

    [Fact]
    public void Subtitle_files_beside_a_film_are_found_by_their_language_and_read_as_utf8_else_windows_1252()
    {
        using var folder = new TempFolder();
        var film = folder.PathOf("My Film.mkv");
        File.WriteAllBytes(film, [1]);
        // Written without a byte order mark, so the encoding has to be told from the bytes
        // themselves.
        File.WriteAllText(folder.PathOf("My Film.srt"), "1\n00:00:01,000 --> 00:00:02,000\nGrüße\n", new UTF8Encoding(false));
        // 0xFC, 0xDF and 0x80 are ü, ß and € in Windows-1252. They are not valid UTF-8 here, which
        // is what makes the reader fall back.
        File.WriteAllBytes(folder.PathOf("My Film.ger.srt"), [.. "1\n00:00:01,000 --> 00:00:02,000\nGr"u8, 0xFC, 0xDF, .. "e "u8, 0x80, (byte)'\n']);
        File.WriteAllText(folder.PathOf("My Film.eng.srt"), "x");
        File.WriteAllText(folder.PathOf("My Film.en.forced.srt"), "not one language tag");
        File.WriteAllText(folder.PathOf("My Films.srt"), "another film's");
        File.WriteAllText(folder.PathOf("My Film.txt"), "not subtitles");

        var found = SubtitleFiles.Beside(film);

        // Three-letter tags come back as two-letter codes, and a file without a tag has an empty
        // language.
        Assert.Equal(
            [("My Film.srt", ""), ("My Film.ger.srt", "de"), ("My Film.eng.srt", "en")],
            found.Select(f => (Path.GetFileName(f.Path), f.Language)));
        Assert.Equal("My Film.ger.srt", Path.GetFileName(SubtitleFiles.For(found, "de")!.Path));
        // There is no French file, so the untagged one is the fallback.
        Assert.Equal("My Film.srt", Path.GetFileName(SubtitleFiles.For(found, "fr")!.Path));
        Assert.Contains("Grüße", SubtitleFiles.ReadText(folder.PathOf("My Film.srt")));
        Assert.Contains("Grüße €", SubtitleFiles.ReadText(folder.PathOf("My Film.ger.srt")));
    }
}

/*
 * Checks how Options.Parse turns command-line arguments into an Options object, and that it throws
 * ArgumentException for input it cannot accept.
 */
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Parses_every_option()
    {
        // A repeated --films adds a folder in the order given, while an argument that belongs to
        // no option becomes the film file.
        var options = Options.Parse(["--scene", "arena", "--frames", "5", "--data", "/tmp/x", "--network", "none", "--development",
            "--films", "/media/films", "--films", "my films", "My Film.mkv"]);

        Assert.Equal("arena", options.Scene);
        Assert.Equal(5, options.Frames);
        Assert.Equal("/tmp/x", options.DataFolder);
        Assert.Equal(NetworkReachability.NotReachable, options.Network);
        Assert.True(options.Development);
        Assert.Equal(["/media/films", "my films"], options.FilmFolders);
        Assert.Equal("My Film.mkv", options.FilmFile);
    }

    /// <summary>
    /// The rows cover a missing value, a negative count, an unknown network word, an unknown
    /// option, and a second film file where only one is allowed.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--network", "wifi")]
    [InlineData("--bogus")]
    [InlineData("--films")]
    [InlineData("one.mp4", "two.mp4")]
    public void Refuses_bad_arguments(params string[] args) =>
        Assert.Throws<ArgumentException>(() => Options.Parse(args));
}

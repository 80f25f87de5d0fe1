using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cinesky.Desktop.Tests.Library;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// `cinesky FILE` in the window: the film given plays at once in the layout found for it, each
/// checked by pixels with a film made for it: a 180° side-by-side Matroska film (its layout in
/// the metadata) shows its left eye's half ahead and black behind; a flat MP4 shows on a screen
/// 30° high straight ahead in a dark room; a 360° top-and-bottom film (its layout in the name)
/// shows its top half all around.
/// </summary>
public sealed class FilmLayoutWindowTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    // The menu hands over to the film some 5 s after it starts; on a busy machine the script waits for its first picture.
    private const int FilmShown = 480;

    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-layouts-").FullName;
    private readonly SceneGeometry head = new("cinema", Width, Height);

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private static Vector3 Direction(float yaw, float pitch)
    {
        var (y, p) = (yaw * MathF.PI / 180f, pitch * MathF.PI / 180f);
        return new Vector3(MathF.Cos(p) * MathF.Sin(y), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
    }

    /// <summary>Plays the film and answers the pictures ahead and after turning round, and then after two back actions.</summary>
    private (Texture Ahead, Texture Behind, Texture Back, string Output) Play(string film)
    {
        Run("bash", Path.Combine(Repository.Root, "tools", "make-menu-music.sh"));
        string Shot(string name) => Path.Combine(temp, Path.GetFileNameWithoutExtension(film) + "-" + name);
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            film, "--verbose", "--data", Path.Combine(temp, "data"), "--no-content-server", "--playlist-port", "0", "--size", $"{Width}x{Height}",
            "--input", $"2:move 4 4; {FilmShown - 60}:wait Event: First Frame Ready; {FilmShown}:shot {Shot("ahead.png")}; {FilmShown + 5}:turn 180 0; {FilmShown + 30}:shot {Shot("behind.png")}; " +
                $"{FilmShown + 31}:turn 180 0; {FilmShown + 40}:rpress; {FilmShown + 42}:rrelease; {FilmShown + 100}:rpress; {FilmShown + 102}:rrelease",
            "--screenshot", Shot("back.png"), "--after-frames", (FilmShown + 300).ToString(CultureInfo.InvariantCulture),
        ], new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull });
        Assert.True(status == 0, output);
        return (Texture.LoadFile(Shot("ahead.png")), Texture.LoadFile(Shot("behind.png")), Texture.LoadFile(Shot("back.png")), output);
    }

    private Color At(Texture shot, float yaw, float pitch)
    {
        var p = head.Looking(Direction(yaw, pitch));
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    private static bool Green(Color c) => c.G > 0.8f && c.R < 0.2f && c.B < 0.2f;
    private static bool Blue(Color c) => c.B > 0.8f && c.R < 0.2f && c.G < 0.2f;
    private static bool Dark(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 0.05f;

    [Fact]
    public void A_180_degree_side_by_side_film_shows_its_left_eye_ahead_and_black_behind()
    {
        var pair = Films.Pair(temp, "pair.mp4", "hstack", "256x256");
        var film = TestFilms.Matroska(pair, Path.Combine(temp, "Garden.mkv"),
            "--stereo-mode", "0:side_by_side_left_first", "--projection-type", "0:1", "--projection-private", "0:" + TestFilms.HalfSphereBounds);

        var (ahead, behind, _, output) = Play(film);

        Assert.Contains("as 180-sbs, by its metadata", output);
        Assert.All(new[] { (0f, 0f), (-40f, 10f), (40f, -10f) }, d => Assert.True(Green(At(ahead, d.Item1, d.Item2)), $"green at {d}: {At(ahead, d.Item1, d.Item2)}"));
        Assert.All(new[] { (0f, 0f), (-30f, 10f), (30f, -10f) }, d => Assert.True(Dark(At(behind, d.Item1, d.Item2)), $"black behind at {d}: {At(behind, d.Item1, d.Item2)}"));
    }

    [Fact]
    public void A_flat_film_shows_on_a_screen_30_degrees_high_straight_ahead_in_a_dark_room()
    {
        var film = Path.Combine(temp, "Holiday.mp4");
        Films.Solid(film, "0x0000ff", "320x180");
        // The screen's edges: 15° above and below the eye line; tan(25.5°) = tan(15°) * 16/9 to either side.
        var (ahead, behind, back, output) = Play(film);

        Assert.Contains("as flat, by its aspect", output);
        Assert.All(new[] { (0f, 0f), (0f, 13f), (0f, -13f), (23f, 0f), (-23f, 0f) }, d => Assert.True(Blue(At(ahead, d.Item1, d.Item2)), $"the screen at {d}: {At(ahead, d.Item1, d.Item2)}"));
        Assert.All(new[] { (0f, 17f), (0f, -17f), (28f, 0f), (-28f, 0f) }, d => Assert.True(Dark(At(ahead, d.Item1, d.Item2)), $"the room at {d}: {At(ahead, d.Item1, d.Item2)}"));
        Assert.True(Dark(At(behind, 0, 0)));
        // Two back actions: the player interface, then the main menu under its own sky.
        var menuSky = At(back, 0, 17);
        Assert.True(!Dark(menuSky) && !Blue(At(back, 0, 0)), $"the menu's sky {menuSky} and no film ahead");
    }

    [Fact]
    public void A_360_degree_top_and_bottom_film_shows_its_top_half_all_around()
    {
        var pair = Films.Pair(temp, "pair.mp4", "vstack", "256x128");
        var film = Path.Combine(temp, "Concert_360_TB.mp4");
        File.Move(pair, film);

        var (ahead, behind, _, output) = Play(film);

        Assert.Contains("as 360-tb, by its name", output);
        Assert.All(new[] { (0f, 0f), (0f, 25f), (0f, -25f), (40f, 0f) }, d => Assert.True(Green(At(ahead, d.Item1, d.Item2)), $"green ahead at {d}: {At(ahead, d.Item1, d.Item2)}"));
        Assert.All(new[] { (0f, 0f), (0f, 25f), (0f, -25f) }, d => Assert.True(Green(At(behind, d.Item1, d.Item2)), $"green behind at {d}: {At(behind, d.Item1, d.Item2)}"));
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
    }

    /// <summary>Films of flat colours for the layouts: the left (or top) eye green, the other red.</summary>
    private static class Films
    {
        public static void Solid(string path, string colour, string size) =>
            Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c={colour}:s={size}:r=25:d=12", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path);

        public static string Pair(string folder, string name, string stack, string eye)
        {
            var path = Path.Combine(folder, name);
            Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=0x00ff00:s={eye}:r=25:d=12", "-f", "lavfi", "-i", $"color=c=0xff0000:s={eye}:r=25:d=12",
                "-filter_complex", stack, "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path);
            return path;
        }
    }
}

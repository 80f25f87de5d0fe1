using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// A film's pictures converted to colours on the processor and in the window's shader
/// (`--picture-conversion cpu|gpu`) show the same colours, and the colours they were encoded
/// with: a 360° film in high definition (BT.709, drawn on the sphere mesh) and a flat one in
/// standard definition (BT.601, drawn per pixel on its screen), each of four colour tiles.
/// </summary>
public sealed class PictureConversionWindowTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    // The menu hands over to the film some 5 s after it starts, and its sky fades in: on a busy
    // machine that may come late, so the shot waits well past it.
    private const int FilmShown = 720;

    // Mid-level colours, which a wrong matrix moves by tens of levels, and one near white.
    private static readonly string[] Tiles = ["c03040", "40b060", "3060c0", "e0d0a0"];

    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-conversion-").FullName;
    private readonly SceneGeometry head = new("cinema", Width, Height);

    public void Dispose() => Directory.Delete(temp, recursive: true);

    public static TheoryData<string, string, string, string> Films => new()
    {
        // 2x2 tiles over the middle of a 1280x640 film: 45° wide and high each around the front.
        { "Tiles.mp4", "1280x640", "bt709", "-22.5 22.5, 22.5 22.5, -22.5 -22.5, 22.5 -22.5" },
        // 2x2 tiles over the whole of a 320x180 film, on the screen 30° high ahead.
        { "Holiday.mp4", "320x180", "bt601", "-13 7, 13 7, -13 -7, 13 -7" },
    };

    [Theory]
    [MemberData(nameof(Films))]
    public void The_shader_shows_the_tiles_in_the_colours_the_processor_shows_and_as_encoded(string name, string size, string matrix, string directions)
    {
        var film = MakeFilm(name, size, matrix);
        var tiles = directions.Split(", ").Select(d => d.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .Select(d => head.Looking(Direction(d[0], d[1]))).ToArray();

        var processor = Play(film, "cpu");
        var shader = Play(film, "gpu");

        for (var i = 0; i < tiles.Length; i++)
        {
            var encoded = Color.Parse("#" + Tiles[i]);
            var (onProcessor, inShader) = (At(processor, tiles[i]), At(shader, tiles[i]));
            Assert.True(Levels(onProcessor, encoded) <= 6, $"{name}, tile {i}: the processor shows {onProcessor}, encoded as #{Tiles[i]}");
            Assert.True(Levels(inShader, onProcessor) <= 3, $"{name}, tile {i}: the shader shows {inShader}, the processor {onProcessor}");
        }
    }

    private Texture Play(string film, string conversion)
    {
        var shot = Path.Combine(temp, $"{Path.GetFileNameWithoutExtension(film)}-{conversion}.png");
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            film, "--data", Path.Combine(temp, "data-" + conversion), "--no-content-server", "--playlist-port", "0", "--size", $"{Width}x{Height}",
            "--picture-conversion", conversion, "--input", "2:move 4 4", "--screenshot", shot, "--after-frames", FilmShown.ToString(CultureInfo.InvariantCulture),
        ], new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull });
        Assert.True(status == 0, output);
        Assert.Contains(conversion == "gpu" ? "converted to colours in the window's shader" : "converted to colours on the processor", output);
        return Texture.LoadFile(shot);
    }

    /// <summary>A film of the four tiles, two by two, encoded by <paramref name="matrix"/> (which the film does not name, as many do not).</summary>
    private string MakeFilm(string name, string size, string matrix)
    {
        var (w, h) = (int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture));
        // The 360° film's tiles cover its middle half each way, the flat film's all of it.
        var (left, top, tileW, tileH) = name == "Tiles.mp4" ? (w / 4, h / 4, w / 4, h / 4) : (0, 0, w / 2, h / 2);
        var boxes = string.Join(",", Tiles.Select((colour, i) =>
            $"drawbox=x={left + i % 2 * tileW}:y={top + i / 2 * tileH}:w={tileW}:h={tileH}:color=0x{colour}:t=fill"));
        var path = Path.Combine(temp, name);
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=gray:s={size}:r=25:d=60,format=rgb24,{boxes},scale=out_color_matrix={matrix}:out_range=tv,format=yuv420p",
            "-c:v", "libx264", "-preset", "ultrafast", path);
        return path;
    }

    private static Color At(Texture shot, Vector2 p) => shot.GetPixel((int)p.X, (int)p.Y);

    /// <summary>The largest difference of the three channels, in levels of 255.</summary>
    private static int Levels(Color a, Color b) =>
        (int)MathF.Round(255 * Math.Max(MathF.Abs(a.R - b.R), Math.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))));

    private static Vector3 Direction(float yaw, float pitch)
    {
        var (y, p) = (yaw * MathF.PI / 180f, pitch * MathF.PI / 180f);
        return new Vector3(MathF.Cos(p) * MathF.Sin(y), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
    }
}

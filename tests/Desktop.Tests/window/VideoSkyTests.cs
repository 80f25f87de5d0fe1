using Cinesky.Desktop.Tests.Media;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>The screening scene in a real window: a film decoded by libvlc shown as the 360° sky.</summary>
public sealed class VideoSkyTests(Xvfb display, SampleFilm film) : IClassFixture<Xvfb>, IClassFixture<SampleFilm>, IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-screening-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// A probe picture in bands (grey; magenta and yellow caps above 78.75° north and south; red
    /// and blue at its left and right edges, the seam; lime at its centre, cyan three quarters
    /// across) drawn as a panorama and as a film's sky, the head turned to the front, to the
    /// right, to the back, up and down: each band shows where the equirectangular picture puts it.
    /// </summary>
    [Theory]
    [InlineData("Panorama", "lime", "cyan", "seam", "grey")]
    [InlineData("Video", "cyan", "seam", "grey", "lime")]
    public void A_sky_picture_shows_its_front_seam_and_poles_where_they_belong(string shader, string front, string right, string back, string left)
    {
        var content = Path.Combine(temp, "content");
        var skies = Path.Combine(content, "assets", "Skies");
        Directory.CreateDirectory(skies);
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=gray:s=512x256", "-vf",
            "drawbox=x=0:y=0:w=512:h=16:color=magenta:t=fill,drawbox=x=0:y=240:w=512:h=16:color=yellow:t=fill,"
            + "drawbox=x=0:y=16:w=12:h=224:color=red:t=fill,drawbox=x=500:y=16:w=12:h=224:color=blue:t=fill,"
            + "drawbox=x=246:y=16:w=20:h=224:color=lime:t=fill,drawbox=x=374:y=16:w=12:h=224:color=cyan:t=fill",
            "-frames:v", "1", Path.Combine(skies, "Probe.png"));
        File.WriteAllText(Path.Combine(skies, "Probe.json"),
            $$"""{ "shader": "Sky/{{shader}}", "floats": { "_Exposure": 1, "_FlipX": 0 }, "colors": { "_Tint": "#FFFFFF" }, "textures": { "_MainTex": "Probe.png" } }""");
        File.WriteAllText(Path.Combine(content, "scenes", "probe.json"), """
            { "objects": [
              { "name": "XR Rig", "position": [0, 1.6, 0], "children": [
                { "name": "Head", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "fieldOfView": 70 } }, { "type": "XRTracker", "fields": { "role": "Generic" } } ] } ] },
              { "name": "Sky", "components": [ { "type": "SceneSky", "fields": { "material": { "asset": "Skies/Probe.json" } } } ] }
            ] }
            """);
        string Shot(string name) => Path.Combine(temp, name + ".png");
        // Turns add up; the head looks at most 85° up or down, so the poles stand 5° beyond the middle.
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--scene", "probe", "--content", content, "--data", Path.Combine(temp, "data"), "--size", "640x360",
            "--input", $"5:shot {Shot("front")}; 6:turn 90 0; 8:shot {Shot("right")}; 9:turn 90 0; 11:shot {Shot("back")}; "
                + $"12:turn 90 0; 14:shot {Shot("left")}; 15:turn 90 -90; 17:shot {Shot("up")}; 18:turn 0 180; 20:shot {Shot("down")}",
            "--screenshot", Shot("end"), "--after-frames", "22",
        ]);
        Assert.True(status == 0, output);

        foreach (var (view, band) in new[] { ("front", front), ("right", right), ("back", back), ("left", left) })
        {
            var shot = Texture.LoadFile(Shot(view));
            if (band == "seam")
            {
                // The picture's right edge meets its left one: blue on the left of the seam, red on its right.
                Assert.Equal(("blue", "red"), (Band(shot.GetPixel(300, 180)), Band(shot.GetPixel(340, 180))));
            }
            else
            {
                Assert.True(Band(shot.GetPixel(320, 180)) == band, $"{view}: {shot.GetPixel(320, 180)} is not {band}");
                Assert.Equal("grey", Band(shot.GetPixel(200, 180)));
            }
        }
        Assert.Equal("magenta", Band(Texture.LoadFile(Shot("up")).GetPixel(320, 180)));
        Assert.Equal("yellow", Band(Texture.LoadFile(Shot("down")).GetPixel(320, 180)));
        // Beyond the north pole, at the top of the view, lies the meridian opposite the one looked along.
        var beyond = Band(Texture.LoadFile(Shot("up")).GetPixel(310, 8));
        Assert.Equal(back, beyond is "red" or "blue" ? "seam" : beyond);
    }

    /// <summary>The probe's band a window pixel shows, by its nearest colour.</summary>
    private static string Band(Color c)
    {
        var bands = new (string Name, float R, float G, float B)[]
        {
            ("grey", 0.5f, 0.5f, 0.5f), ("magenta", 1, 0, 1), ("yellow", 1, 1, 0), ("red", 1, 0, 0),
            ("blue", 0, 0, 1), ("lime", 0, 1, 0), ("cyan", 0, 1, 1),
        };
        var nearest = bands.MinBy(b => MathF.Abs(b.R - c.R) + MathF.Abs(b.G - c.G) + MathF.Abs(b.B - c.B));
        return MathF.Abs(nearest.R - c.R) + MathF.Abs(nearest.G - c.G) + MathF.Abs(nearest.B - c.B) < 0.15f ? nearest.Name : $"none of them ({c})";
    }

    private static void Run(string program, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
    }

    [Fact]
    public void A_playing_film_is_drawn_as_the_sky()
    {
        var repo = Repository.Root;
        var content = Path.Combine(temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "screening.json"),
            File.ReadAllText(Path.Combine(repo, "content", "scenes", "screening.json")).Replace("Film1", SampleFilm.Name, StringComparison.Ordinal));
        Directory.CreateDirectory(Path.Combine(film.Assets, "Skies"));
        File.Copy(Path.Combine(repo, "content", "assets", "Skies", "Screening.json"), Path.Combine(film.Assets, "Skies", "Screening.json"), overwrite: true);
        Directory.CreateSymbolicLink(Path.Combine(content, "assets"), film.Assets);
        var shot = Path.Combine(temp, "film.png");

        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--scene", "screening", "--content", content, "--data", Path.Combine(temp, "data"),
            "--size", "640x360", "--screenshot", shot, "--after-frames", "90",
        ]);
        Assert.True(status == 0, output);

        var picture = Texture.LoadFile(shot);
        var lit = 0;
        for (var y = 0; y < picture.Height; y += 8)
        {
            for (var x = 0; x < picture.Width; x += 8)
            {
                var c = picture.GetPixel(x, y);
                lit += c.R + c.G + c.B > 0.3f ? 1 : 0;
            }
        }
        var samples = (picture.Width / 8) * (picture.Height / 8);
        Assert.True(lit > samples / 2, $"only {lit} of {samples} sampled pixels show the film");
    }
}

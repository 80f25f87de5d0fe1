using Cinesky.Desktop.Tests.Media;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>The screening scene in a real window: a film decoded by libvlc shown as the 360° sky.</summary>
public sealed class VideoSkyTests(Xvfb display, SampleFilm film) : IClassFixture<Xvfb>, IClassFixture<SampleFilm>, IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-screening-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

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

using System.Numerics;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// Subtitles as the viewer reads them in the real window at 1280x720: the yellow cues of the demo
/// film ("Second 0", "Second 6", ...) at the chosen size, outlined in black, in the lower third of
/// the view, also after the head has turned (and J has taken the film back to its start).
/// </summary>
public sealed class SubtitleLookTests(Xvfb display, DemoFilms films) : IClassFixture<Xvfb>, IClassFixture<DemoFilms>, IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly RunFolder run = new("cinesky-subtitles-");

    public void Dispose() => run.Dispose();

    /// <summary>The height of a cue's capitals and ascenders as a share of the view's height.</summary>
    [Theory]
    [InlineData("small", "en_GB.UTF-8", "en", 0.019, 0.025)]
    [InlineData("medium", "de_DE.UTF-8", "de", 0.027, 0.033)]
    [InlineData("large", "en_GB.UTF-8", "en", 0.037, 0.045)]
    public void Cues_show_at_the_chosen_size_outlined_in_the_lower_third_wherever_the_head_turns(string size, string locale, string subtitles, double least, double most)
    {
        var content = PlayerInterfaceTests.DemoContent(run.Path, films);
        var data = Path.Combine(run.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), $"{{\"LanguageSubtitle\":\"{subtitles}\",\"SubtitleSize\":\"{size}\"}}");
        var menu = new SceneGeometry("cinema", Width, Height, content);
        // The film plays from about frame 530 (the hand-over runs on the frames' time, the film on the wall clock, which a
        // busy machine makes run ahead of the frames); its yellow cues come at 0.5, 6.5, 12.5 and 18.5 s.
        // A shot every 5 frames: a busy machine's frames can grow long enough for a second's cue to fall between shots 15 apart.
        var ahead = Enumerable.Range(0, 37).Select(i => 480 + 5 * i).ToArray();
        var turned = Enumerable.Range(0, 70).Select(i => 675 + 5 * i).ToArray();
        List<string> script =
        [
            $"60:move {Px(menu.Centre("Menu/Main/Shelves/Demo/Tiles/Film2Button"))}", "70:press", "72:release",
            .. InputSteps.Click(200, Px(menu.Centre("Menu/Film2/Default/StreamButton"))),
            // A busy machine's first picture may come later still: the script waits for it before the last shots ahead.
            "600:wait Event: First Frame Ready",
            "665:turn 70 -20",
            // J: back to the start, so the cues of the first seconds come again with the head turned, however busy the machine.
            "666:key J",
        ];
        script.AddRange(ahead.Concat(turned).Select(f => $"{f}:shot {Shot($"{f}.png")}"));
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", data, "--size", $"{Width}x{Height}", "--network", "lan",
            "--playlist-port", "0", "--content-port", "0", "--film-sound", Path.Combine(run.Path, "sound.wav"),
            "--input", string.Join("; ", script), "--screenshot", Shot("last.png"), "--after-frames", (turned[^1] + 5).ToString(),
        ], new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(3));
        Assert.True(status == 0, output);

        foreach (var (frames, where) in new[] { (ahead, "ahead"), (turned, "turned") })
        {
            var cues = frames.Select(f => Cue(Texture.LoadFile(Shot($"{f}.png")))).Where(c => c.Pixels > 150).ToArray();
            Assert.True(cues.Length > 0, $"no yellow cue in the shots looking {where}");
            var cue = cues.MaxBy(c => c.Pixels)!;
            var height = (cue.Bottom - cue.Top + 1) / (double)Height;
            Assert.True(height >= least && height <= most, $"looking {where} a {size} cue is {height:P1} of the view high, not {least:P1} to {most:P1}");
            Assert.True(cue.Top > Height * 2 / 3.0, $"looking {where} the cue's top is at {cue.Top} of {Height}: above the lower third");
            Assert.True(cue.Outlined > 0.7, $"looking {where} only {cue.Outlined:P0} of the cue's edge is dark");
        }
    }

    /// <summary>The yellow cue's pixels, their rows, and the share of its left edges that have a dark rim.</summary>
    private static (int Pixels, int Top, int Bottom, double Outlined) Cue(Texture shot)
    {
        var (pixels, top, bottom, edges, dark) = (0, int.MaxValue, -1, 0, 0);
        for (var y = Height / 3; y < Height; y++)
        {
            for (var x = 2; x < Width; x++)
            {
                if (!IsCueYellow(shot.GetPixel(x, y)))
                {
                    continue;
                }
                (pixels, top, bottom) = (pixels + 1, Math.Min(top, y), Math.Max(bottom, y));
                if (!IsCueYellow(shot.GetPixel(x - 1, y)))
                {
                    edges++;
                    var rim = shot.GetPixel(x - 2, y);
                    dark += rim.R + rim.G + rim.B < 0.6f ? 1 : 0;
                }
            }
        }
        return (pixels, top, bottom, edges == 0 ? 0 : dark / (double)edges);
    }

    private static bool IsCueYellow(Color c) => c.R > 0.85f && c.G is > 0.65f and < 0.9f && c.B < 0.25f;

    private string Shot(string name) => run.Shot(name);
}

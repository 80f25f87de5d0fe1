/*
 * Runs the program once per picture and compares pixels of the saved screenshots, or its log where
 * the outcome is an exit. A test takes control positions from SceneGeometry, which loads the same
 * demo scene, and writes them into an input script of "frame:action" steps. Run starts the
 * program, requires status 0 and loads the picture; Start returns status and output unchecked, for
 * runs that may end before their screenshot. The window size given to the program and the one
 * SceneGeometry assumes must agree, or the pointer and the probes miss their controls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// Runs the real program in a window on a virtual display, replays scripted mouse input on the
/// demo scene and reads the pixels of its screenshots.
/// </summary>
public sealed class ScreenshotTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private static readonly string Repo = Repository.Root;
    /// <summary>
    /// Holds the screenshots, the program's data and any altered content; xUnit makes a new
    /// instance per test, so tests do not share it.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-window-").FullName;

    [Fact]
    public void A_button_is_highlighted_while_the_pointer_rests_on_it()
    {
        var play = DemoRect("Demo Panel/Play");
        var probe = Screen(new Vector2(play.X + 14, play.Y + 10)); // a corner clear of the label and the ray
        var centre = Screen(play.Center);

        var resting = Run("rest.png", $"2:move {centre.X:0} {centre.Y:0}");
        var away = Run("away.png", "2:move 4 4");

        // The two colours differ by 38 steps of 255 in red (5A against 34), about 0.15, so the
        // tolerance of 0.05 cannot take one for the other.
        AssertColor(Color.Parse("#5A7FD0"), resting.GetPixel((int)probe.X, (int)probe.Y));
        AssertColor(Color.Parse("#34425F"), away.GetPixel((int)probe.X, (int)probe.Y));
        Assert.Equal((1280, 720), (resting.Width, resting.Height));
    }

    [Fact]
    public void Dragging_the_brightness_slider_to_its_start_darkens_the_sky()
    {
        var slider = DemoRect("Demo Panel/Exposure");
        var handle = Screen(new Vector2(slider.X + slider.Width * 0.66f, slider.Center.Y));
        // 40 canvas pixels beyond the slider's left end, so that rounding to whole window pixels
        // cannot stop the drag short of the minimum.
        var start = Screen(new Vector2(slider.X - 40, slider.Center.Y));
        var sky = (640, 12);

        var bright = Run("bright.png", "2:move 4 4");
        var dark = Run("dark.png", $"2:move {handle.X:0} {handle.Y:0}; 4:press; 6:move {start.X:0} {start.Y:0}; 8:release; 10:move 4 4");

        var before = bright.GetPixel(sky.Item1, sky.Item2);
        var after = dark.GetPixel(sky.Item1, sky.Item2);
        Assert.True(before.R + before.G + before.B > 0.25f, $"the sky should be lit, was {before.ToHex()}");
        Assert.True(after.R + after.G + after.B < 0.02f, $"the sky should be dark, was {after.ToHex()}");
    }

    [Fact]
    public void A_label_whose_text_changes_on_a_canvas_already_drawn_shows_the_new_text()
    {
        // Play keeps one colour in every state, so its click changes nothing on the panel but the status text.
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo, "content", "scenes", "demo.json")))!;
        var play = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Demo Panel")!["children"]!.AsArray().Single(o => (string?)o!["name"] == "Play")!;
        // A node inside the parsed scene, not a copy: writing to it changes what is saved below.
        var colors = play["components"]!.AsArray().Single(c => (string?)c!["type"] == "Button")!["fields"]!["colors"]!;
        foreach (var state in new[] { "highlightedColor", "pressedColor", "selectedColor" })
        {
            // The cast to string makes a new value; a JsonNode that already has a parent cannot be
            // assigned to a second place.
            colors[state] = (string?)colors["normalColor"];
        }
        var content = Path.Combine(temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "one-colour-play.json"), scene.ToJsonString());
        // Links spare copying the folders, and the recursive delete in Dispose removes the links
        // without following them.
        Directory.CreateSymbolicLink(Path.Combine(content, "assets"), Path.Combine(Repo, "content", "assets"));
        Directory.CreateSymbolicLink(Path.Combine(content, "resources"), Path.Combine(Repo, "content", "resources"));
        var button = Screen(DemoRect("Demo Panel/Play").Center);
        var status = DemoRect("Demo Panel/Status");
        var (statusMin, statusMax) = (Screen(new Vector2(status.X, status.Y)), Screen(new Vector2(status.Right, status.Bottom)));

        var before = Run("before.png", "2:move 4 4", "one-colour-play", content);
        var after = Run("after.png", $"2:move {button.X:0} {button.Y:0}; 8:press; 9:release; 10:move 4 4", "one-colour-play", content);

        // No white beforehand means that the white counted afterwards comes from the click.
        Assert.Equal(0, WhitePixels(before, statusMin, statusMax));
        Assert.True(WhitePixels(after, statusMin, statusMax) > 100, "the status should show \"Play pressed\" in white");
    }

    [Fact]
    public void A_sky_kept_as_a_picture_looks_as_it_does_drawn_directly()
    {
        // Turned in the frame of the screenshot, the sky is drawn directly; turned ten frames
        // before, it is copied from the picture kept since.
        var direct = Run("direct.png", "20:turn 20 8");
        var kept = Run("kept.png", "10:turn 20 8");

        for (var x = 10; x < 1280; x += 60)
        {
            foreach (var y in new[] { 8, 40 })
            {
                // One and a half steps of 255 lets a channel be rounded one step differently, but
                // not two.
                AssertColor(direct.GetPixel(x, y), kept.GetPixel(x, y), tolerance: 1.5f / 255);
            }
        }
        Assert.NotEqual(direct.GetPixel(10, 8), direct.GetPixel(10, 40)); // a gradient, not one colour
    }

    [Fact]
    public void Escape_opens_the_quit_confirmation_and_only_yes_ends_the_program()
    {
        var shown = Run("dialog.png", "3:key Escape");
        AssertColor(new Color(34 / 255f, 38 / 255f, 48 / 255f), shown.GetPixel(640, 300), tolerance: 0.03f);

        // The window's centre less 200 and 100 puts the dialog's corner at (440, 260); adding the
        // offsets gives Yes at (550, 397) and No at (730, 397).
        var (yes, no) = (new Vector2(640 - 200 + 40 + 70, 360 - 100 + 110 + 27), new Vector2(640 - 200 + 220 + 70, 360 - 100 + 110 + 27));
        var (_, cancelled) = Start("no.png", $"3:key Escape; 5:move {no.X} {no.Y}; 6:press; 7:release", afterFrames: 20);
        Assert.Contains("Quit cancelled.", cancelled);
        // The run went on to its screenshot; the scene ends after it, not through the dialog.
        Assert.DoesNotContain("Quit confirmed.", cancelled);
        Assert.True(File.Exists(Path.Combine(temp, "no.png")), cancelled);

        // The screenshot is due at frame 200, long after the click at frames 6 and 7, so a missing
        // picture shows that the dialog ended the program first.
        var (status, confirmed) = Start("yes.png", $"3:key Escape; 5:move {yes.X} {yes.Y}; 6:press; 7:release", afterFrames: 200);
        Assert.Equal(0, status);
        Assert.Contains("Quit confirmed.", confirmed);
        Assert.Contains("Application quit.", confirmed);
        Assert.False(File.Exists(Path.Combine(temp, "yes.png")));
    }

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// The screenshot is taken at frame 20, so a script must have done its work by then.
    /// </summary>
    private Texture Run(string name, string script, string scene = "demo", string? content = null)
    {
        var (status, output) = Start(name, script, afterFrames: 20, scene, content);
        Assert.True(status == 0, output);
        return Texture.LoadFile(Path.Combine(temp, name));
    }

    /// <summary>
    /// Runs within one test use the same data folder, so whatever the program saves in one is there
    /// for the next.
    /// </summary>
    private (int Status, string Output) Start(string name, string script, int afterFrames, string scene = "demo", string? content = null) =>
        ProgramProcess.Run(display.Display,
        [
            "--scene", scene, "--content", content ?? Path.Combine(Repo, "content"), "--data", Path.Combine(temp, "data"),
            "--network", "lan", "--size", "1280x720", "--screenshot", Path.Combine(temp, name),
            "--after-frames", afterFrames.ToString(CultureInfo.InvariantCulture), "--input", script,
        ]);

    /// <summary>
    /// Static, so the scene is loaded once for the class; its default size of 1280 x 720 must match
    /// the --size above.
    /// </summary>
    private static readonly SceneGeometry Demo = new("demo");

    /// <summary>A control's rectangle in the demo's canvas pixels.</summary>
    private static Rect DemoRect(string path) => Demo.CanvasRect(path);

    /// <summary>Where a canvas pixel of the demo panel shows in the 1280 x 720 window, the head looking straight ahead.</summary>
    private static Vector2 Screen(Vector2 canvasPixel) => Demo.Screen("Demo Panel", canvasPixel);

    /// <summary>
    /// Expects min to be the upper left corner and leaves out max's row and column; swapped corners
    /// would count nothing.
    /// </summary>
    private static int WhitePixels(Texture picture, Vector2 min, Vector2 max)
    {
        var count = 0;
        for (var y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (var x = (int)min.X; x < (int)max.X; x++)
            {
                var c = picture.GetPixel(x, y);
                count += c.R > 0.9f && c.G > 0.9f && c.B > 0.9f ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>
    /// Compares channel by channel, so small differences do not add up; alpha is ignored.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 0.05f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected.ToHex()}, found {actual.ToHex()}");
}

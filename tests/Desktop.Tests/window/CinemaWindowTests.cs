/*
 * Runs the desktop program once per screenshot with a timed input script, then counts or samples
 * pixels in the picture it saved. Tests take click points and areas from the scene's geometry,
 * write a script of "frame:action" steps joined by semicolons, and pass it to Shot, which starts
 * the program through Start and loads the picture. Count then tallies the pixels in an area that
 * meet a condition, often by comparing them with the same pixel of a second run. Comparisons
 * between runs hold only because both use the same window size and nearly the same script, so one
 * difference is under test at a time.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// The cinema as a person meets it in the window: scripted clicks on the real program under a
/// virtual display, judged by its screenshots and what it logs. Each test is named after a fault
/// the window once showed and the headless tests could not see.
/// </summary>
public sealed class CinemaWindowTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    /// <summary>
    /// Shared by the tests to turn scene paths such as "Menu/Main/ExitButton" into the pixel
    /// positions they click and inspect.
    /// </summary>
    private static readonly SceneGeometry Cinema = new("cinema");
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, including each row of a
    /// theory, gets its own empty folder for screenshots and data.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-cinema-").FullName;

    /// <summary>
    /// The recursive delete removes the assets link made by the head turning test as a link,
    /// leaving the repository's assets in place.
    /// </summary>
    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void The_fade_of_a_panel_change_shows_on_the_panels()
    {
        var title = Cinema.ScreenRect("Menu/Main/Title");
        var film = Cinema.Centre("Menu/Main/Shelves/Demo/Tiles/Film1Button");
        var click = $"2:move {Px(film)}; 30:press; 31:release";

        // Both runs follow the same script; only the frame of the screenshot differs, one as the
        // press is due at 30 and one ten frames later.
        var before = Shot("before.png", click, afterFrames: 30);
        var halfway = Shot("halfway.png", click, afterFrames: 40); // 0.15 s into the 0.3 s fade

        // Proves that the title is there to be seen, since the zero expected in the second shot
        // would also come from a title that was never drawn.
        var bright = Count(before, title, c => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f);
        Assert.True(bright > 50, $"the title should be drawn bright before the change ({bright} bright pixels)");
        Assert.Equal(0, Count(halfway, title, c => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f));
    }

    [Fact]
    public void Buttons_of_a_panel_handing_over_to_the_film_do_not_act()
    {
        var film = Cinema.Centre("Menu/Main/Shelves/Demo/Tiles/Film1Button");
        var stream = Cinema.Centre("Menu/Film1/Default/StreamButton");
        var back = Cinema.Centre("Menu/Film1/Default/BackButton");
        var panel = Cinema.ScreenRect("Menu/Film1");

        // Back during the hand-over once paused the film that had not started and brought the menu back.
        var shot = Shot("handover.png",
            $"2:move {Px(film)}; 30:press; 31:release; 60:move {Px(stream)}; 61:press; 62:release; "
            + $"90:move {Px(back)}; 91:press; 92:release; 100:move 4 4", afterFrames: 150);

        // The texts, not the pointer's blue ray, nor the loading sign's label in front of the panel.
        var (min, max) = Cinema.ScreenRect("Loading");
        // Pixels on the border of the loading sign's rectangle count as inside it and are left out
        // too.
        bool OutsideLoading(int x, int y) => x < min.X || x > max.X || y < min.Y || y > max.Y;
        Assert.Equal(0, Count(shot, panel, (c, x, y) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f && OutsideLoading(x, y)));
    }

    [Fact]
    public void The_click_that_closes_the_quit_dialog_stays_in_the_dialog()
    {
        var exit = Cinema.Centre("Menu/Main/ExitButton");
        var quit = Cinema.Centre("Menu/Exit/QuitButton");
        // The dialog's layout is asked for at 1280 by 720, the window size that Start passes to
        // the program.
        var no = QuitDialog.Buttons(1280, 720).No;
        // Both runs share these steps, so they reach the exit panel alike; the pointer ends at 4 4
        // in both and cannot account for differing pixels.
        var toExitPanel = $"2:move {Px(exit)}; 30:press; 31:release; 60:move 4 4";

        var stayed = Shot("stayed.png", toExitPanel, afterFrames: 150);
        var cancelled = Shot("cancelled.png",
            $"{toExitPanel}; 70:move {Px(quit)}; 71:press; 72:release; 90:move {no.X + no.Width / 2:0} {no.Y + no.Height / 2:0}; 91:press; 93:release; 110:move 4 4",
            afterFrames: 150);

        var panel = Cinema.ScreenRect("Menu/Exit");
        // Count hands over picture coordinates, so each pixel is compared with the one at the same
        // place in the other shot.
        var differing = Count(cancelled, panel, (c, x, y) => Distance(c, stayed.GetPixel(x, y)) > 0.1f);
        Assert.True(differing < 200, $"cancelling should leave the exit panel as it was; {differing} pixels differ");
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void The_quit_dialog_is_opaque_and_speaks_the_interface_language(string language)
    {
        var exit = Cinema.Centre("Menu/Main/ExitButton");
        var quit = Cinema.Centre("Menu/Exit/QuitButton");
        var script = $"2:move {Px(exit)}; 30:press; 31:release; 70:move {Px(quit)}; 71:press; 72:release; 80:move 4 4";

        // Taken without a language setting, so the English case also requires the program's
        // default title to match the one shown when English is set.
        var english = Shot("english.png", script, afterFrames: 100);
        var shown = Shot("shown.png", script, afterFrames: 100, language: language);

        // Between the box's top edge and its title the exit panel's question lies below the dialog.
        var band = (new Vector2(450, 266), new Vector2(830, 290));
        // The colour must match within 0.01 per channel, under 3 steps of 255, so even a faint
        // trace of the panel shining through any pixel of the band fails.
        Assert.Equal(0, Count(shown, band, c => Distance(c, new Color(34 / 255f, 38 / 255f, 48 / 255f)) > 0.01f));
        var title = (new Vector2(440, 290), new Vector2(840, 330));
        var changed = Count(shown, title, (c, x, y) => Distance(c, english.GetPixel(x, y)) > 0.2f);
        Assert.True(language == "English" ? changed == 0 : changed > 100, $"{changed} pixels of the title differ from the English one");
    }

    [Fact]
    public void A_press_dragged_off_a_button_and_released_leaves_no_highlight()
    {
        var settings = Cinema.Centre("Menu/Main/SettingsButton");
        var button = Cinema.ScreenRect("Menu/Main/SettingsButton");
        var beside = Cinema.Screen("Menu/Main", new Vector2(500, 150));

        var shot = Shot("dragged.png", $"2:move {Px(settings)}; 20:press; 30:move {Px(beside)}; 40:release; 50:move 4 4", afterFrames: 90);

        // Counts yellowish pixels, strong in red and green and weak in blue; the pointer was
        // parked away from the button at frame 50, so hovering cannot light it.
        Assert.Equal(0, Count(shot, button, c => c.R > 0.7f && c.G > 0.6f && c.B < 0.5f));
    }

    [Fact]
    public void The_menu_sky_shows_from_the_first_frame()
    {
        var first = Shot("first.png", "1:move 4 700", afterFrames: 2);

        // The three channels together reach at most 3, so only a nearly black pixel fails: 0.04 in
        // each gives 0.12 and is too dark.
        var sky = first.GetPixel(640, 30);
        Assert.True(sky.R + sky.G + sky.B > 0.15f, $"the menu sky should be drawn at once, was {sky.ToHex()}");
    }

    [Fact]
    public void The_background_list_opens_below_its_dropdown_and_lights_the_entry_under_the_pointer()
    {
        var settings = Cinema.Centre("Menu/Main/SettingsButton");
        var choice = Cinema.ScreenRect("Menu/Settings/BackgroundChoice");
        var subtitles = Cinema.ScreenRect("Menu/Settings/SubtitleLanguages/English");
        var below = (int)choice.Max.Y;
        // Rows are 0.8 of the dropdown's height, and 2.5 rows down is the middle of the third:
        // with a height of 55, rows are 44 and the point lies 110 below the edge.
        var third = new Vector2((choice.Min.X + choice.Max.X) / 2, below + (choice.Max.Y - choice.Min.Y) * 0.8f * 2.5f); // third entry of 44 px rows
        var open = $"2:move {Px(settings)}; 30:press; 31:release; 70:move {Px((choice.Min + choice.Max) / 2)}; 71:press; 72:release";

        // Frame 69 comes before the pointer moves to the dropdown at 70, so this shows the
        // settings panel with the list still shut.
        var closed = Shot("closed.png", open + "; 73:move 4 700", afterFrames: 69);
        var shown = Shot("list.png", $"{open}; 80:move {Px(third)}", afterFrames: 100);

        // Sampled 20 pixels inside the right edge, away from the pointer resting at the middle of
        // the entry.
        AssertNear(Color.Parse("#5B81D6"), shown.GetPixel((int)choice.Max.X - 20, (int)third.Y));
        var subtitleRow = Count(shown, subtitles, (c, x, y) => Distance(c, closed.GetPixel(x, y)) > 0.1f);
        Assert.True(subtitleRow < 50, $"the list should leave the subtitle row above it alone; {subtitleRow} pixels changed");
    }

    [Fact]
    public void German_film_titles_stay_inside_their_tiles()
    {
        var tile = Cinema.ScreenRect("Menu/Main/Shelves/Demo/Tiles/Film2Button");
        var title = Cinema.ScreenRect("Menu/Main/Shelves/Demo/Tiles/Film2Button/Label");
        var shot = Shot("german.png", "2:move 4 700", afterFrames: 60, language: "German");

        // The tile's rims beside its title, where a title too long for the tile would run over.
        bool Text(Color c) => c.R > 0.6f && c.G > 0.6f && c.B > 0.6f;
        // The two strips lie left and right of the label at its own height; the right one reaches
        // 3 pixels past the tile to catch text that leaves it altogether.
        var rims = Count(shot, (new Vector2(tile.Min.X, title.Min.Y), new Vector2(title.Min.X, title.Max.Y)), Text)
            + Count(shot, (new Vector2(title.Max.X, title.Min.Y), new Vector2(tile.Max.X + 3, title.Max.Y)), Text);
        Assert.Equal(0, rims);
    }

    public static TheoryData<string, float, float> Turns => new()
    {
        { "yaw", 90f, 0f },
        { "pitch", 0f, 30f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_head_turns_in_the_screening_scene(string _, float yaw, float pitch)
    {
        // The screening scene as it is, with a still panorama instead of the film so that frames compare.
        var content = Path.Combine(temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Root, "content", "scenes", "screening.json")))!;
        var objects = scene["objects"]!.AsArray();
        // Single throws unless exactly one object has the name, so a renamed object stops the test
        // here instead of leaving the film in the scene.
        objects.Remove(objects.Single(o => (string?)o!["name"] == "Film"));
        objects.Single(o => (string?)o!["name"] == "Sky")!["components"]![0]!["fields"]!["material"]!["asset"] = "Skies/DemoPanorama.json";
        File.WriteAllText(Path.Combine(content, "scenes", "screening.json"), scene.ToJsonString());
        // A link spares copying the assets while the changed scene file stays in the temporary
        // folder.
        Directory.CreateSymbolicLink(Path.Combine(content, "assets"), Path.Combine(Repository.Root, "content", "assets"));

        var ahead = Shot("ahead.png", "2:move 4 4", afterFrames: 20, scene: "screening", content: content);
        var turned = Shot("turned.png", $"2:move 4 4; 5:turn {yaw.ToString(CultureInfo.InvariantCulture)} {pitch.ToString(CultureInfo.InvariantCulture)}", afterFrames: 20, scene: "screening", content: content);

        // The middle of the view, where the panorama's sun stands straight ahead.
        var middle = (new Vector2(560, 290), new Vector2(720, 430));
        // The area is 160 by 140, or 22400 pixels, so more than about 18 percent must change.
        var differing = Count(turned, middle, (c, x, y) => Distance(c, ahead.GetPixel(x, y)) > 0.1f);
        Assert.True(differing > 4000, $"turning the head should change the view; {differing} of 22400 pixels changed");
    }

    private Texture Shot(string name, string script, int afterFrames, string scene = "cinema", string? content = null, string? language = null)
    {
        var (status, output) = Start(name, script, afterFrames, scene, content, language);
        Assert.True(status == 0, output);
        return Texture.LoadFile(Path.Combine(temp, name));
    }

    private (int Status, string Output) Start(string name, string script, int afterFrames, string scene = "cinema", string? content = null, string? language = null)
    {
        // The folder is named after the shot, "before.png" giving "data-before", so runs within
        // one test do not share settings; two shots of one test need different names.
        var data = Path.Combine(temp, "data-" + Path.GetFileNameWithoutExtension(name));
        Directory.CreateDirectory(data);
        if (language != null)
        {
            File.WriteAllText(Path.Combine(data, SettingsStore.FileName), $"{{\"Language\": \"{language}\"}}");
        }
        return ProgramProcess.Run(display.Display,
        [
            "--scene", scene, "--content", content ?? Path.Combine(Repository.Root, "content"), "--data", data,
            "--network", "lan", "--size", "1280x720", "--screenshot", Path.Combine(temp, name),
            "--after-frames", afterFrames.ToString(CultureInfo.InvariantCulture), "--input", script,
        ]);
    }

    private static string Px(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");

    private static int Count(Texture picture, (Vector2 Min, Vector2 Max) area, Func<Color, bool> test) =>
        Count(picture, area, (c, _, _) => test(c));

    /// <summary>
    /// Minimum edges are included and maximum edges excluded after truncation to whole pixels: 450
    /// to 830 by 266 to 290 covers 380 by 24 pixels. The area is clipped to the picture, and one
    /// wholly outside it gives 0.
    /// </summary>
    private static int Count(Texture picture, (Vector2 Min, Vector2 Max) area, Func<Color, int, int, bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)area.Min.Y); y < Math.Min(picture.Height, (int)area.Max.Y); y++)
        {
            for (var x = Math.Max(0, (int)area.Min.X); x < Math.Min(picture.Width, (int)area.Max.X); x++)
            {
                count += test(picture.GetPixel(x, y), x, y) ? 1 : 0;
            }
        }
        return count;
    }

    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(Distance(expected, actual) < 0.04f, $"expected about {expected.ToHex()}, found {actual.ToHex()}");

    /// <summary>
    /// The largest difference in any one colour channel, ignoring alpha: differences of 0.05, 0.3
    /// and 0 give 0.3.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}

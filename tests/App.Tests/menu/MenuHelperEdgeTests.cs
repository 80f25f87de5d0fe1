/*
 * Covers three small menu helpers at their limits: the hover effect of an image button, the frame
 * rate display and the length shown on a film tile. Each test builds just the scene objects its
 * helper needs, steps the frames and reads the resulting text or colour. The hover test needs a
 * full MenuRig for its pointer, while the other two run on a bare host.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

/// <summary>The image hover at its smallest, the frame rate over an interval other than a second, a tile's facts file.</summary>
public sealed class MenuHelperEdgeTests
{
    /// <summary>
    /// The button's own frame counts as the first image and the symbol below it as the second, so
    /// two is the smallest number with something to tween. The 40 frames last 0.4 s, well past the
    /// fade of 0.1 s, so the colour must match exactly.
    /// </summary>
    [Fact]
    public void An_image_hover_with_exactly_two_images_tweens_the_second_to_the_hover_colour()
    {
        using var rig = new MenuRig();
        var highlighted = new Color(1f, 0.9f, 0.3f);
        var obj = new SceneObject("Icon", rig.Main.SceneObject);
        obj.AddComponent<UiRect>().Place(300, 250, 200, 100);
        var frame = obj.AddComponent(new Image { color = Color.White });
        obj.AddComponent(new Button { colors = new ColorSet { highlightedColor = highlighted, fadeDuration = 0.1f } });
        obj.AddComponent(new ButtonHover { isImage = true, onParent = false });
        var icon = new SceneObject("Symbol", obj).AddComponent(new Image { color = Color.Black });
        rig.Step();

        rig.Pointer.PointerPosition = rig.ScreenPointOf(obj);
        rig.Step(40);

        Assert.Equal(highlighted, icon.color);
        Assert.Equal(Color.White, frame.color);
    }

    /// <summary>
    /// After 16 frames exactly 0.5 s has passed, which is not yet past the half second, so the
    /// label stays empty. The 17th frame gives 17 / 0.53125 = 32.00; a plain frame count would read
    /// 17.
    /// </summary>
    [Fact]
    public void The_frame_rate_is_the_frames_over_the_time_they_took()
    {
        // 17 frames of 1/32 s: the first interval past half a second is 0.53125 s long.
        using var host = new HeadlessHost(1.0 / 32);
        var obj = new SceneObject("Fps");
        var label = obj.AddComponent<Label>();
        obj.AddComponent<TextFPSCounter>();
        host.Add(obj);
        host.Host.Input.Keyboard.Press(Key.F);

        host.Step(16);
        Assert.Equal("", label.text);
        host.Step();

        Assert.Equal("32.00 FPS", label.text);
        Assert.Equal(new Color(1f, 1f, 0f), label.color);
    }

    /// <summary>
    /// 125 seconds are 2 * 60 + 5, shown as 02:05. An unreadable seconds line is skipped and a
    /// later good one still counts, while a negative length or a file without such a line leaves
    /// the label empty.
    /// </summary>
    [Theory]
    [InlineData("width=1920\nseconds=125\n", "02:05")]
    [InlineData("seconds=oops\nseconds=61\n", "01:01")]
    [InlineData("seconds=-5\n", "")]
    [InlineData("length=90\n", "")]
    public void A_tile_shows_the_length_of_its_facts_seconds_line_only(string facts, string shown)
    {
        using var host = new HeadlessHost();
        var posters = Path.Combine(host.Paths.AssetPath, FilmTile.PosterFolder);
        Directory.CreateDirectory(posters);
        File.WriteAllText(Path.Combine(posters, "Harbour.txt"), facts);
        var film = new SceneObject("Harbour");
        var data = film.AddComponent(new DataManager { fileName = "Harbour" });
        var tile = new SceneObject("HarbourButton");
        var length = new SceneObject("Length", tile).AddComponent<Label>();
        tile.AddComponent(new FilmTile { film = data, length = length });
        host.Add(film);
        host.Add(tile);

        host.Step();

        Assert.Equal(shown, length.text);
    }
}

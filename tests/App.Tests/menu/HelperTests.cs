/*
 * Tests the menu's small components one at a time, each on a few objects built in code instead of
 * the full scene. The pattern is the same throughout: set up the objects, change an input such as
 * the pointer, the clock or the sky, run frames and read the result. Frame counts and frame
 * lengths are part of what is tested, so changing them changes the meaning of a test.
 */
using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

public class ButtonHoverTests
{
    /// <summary>
    /// Five clearly different settings, so that a mixed-up state shows in the result. The
    /// multiplier of 2 is the 2f in the expected values below.
    /// </summary>
    private static readonly ColorSet Colors = new()
    {
        normalColor = new Color(0.8f, 0.8f, 0.8f),
        highlightedColor = new Color(1f, 0.9f, 0.3f),
        pressedColor = new Color(0.9f, 0.5f, 0.1f),
        disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f),
        colorMultiplier = 2f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// No channel pattern here matches a state colour, so it shows whether the label's own colour
    /// went into the result.
    /// </summary>
    private static readonly Color Base = new(0.5f, 1f, 1f);

    /// <summary>A menu with one hover button on the main panel; its label starts in <see cref="Base"/>.</summary>
    private static (MenuRig, Button, RichLabel) Rig(bool interactable)
    {
        var rig = new MenuRig();
        var obj = new SceneObject("Hover", rig.Main.SceneObject);
        obj.AddComponent<UiRect>().Place(300, 250, 200, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent(new Button { colors = Colors, interactable = interactable });
        obj.AddComponent<ButtonHover>();
        var label = new SceneObject("Label", obj).AddComponent(new RichLabel { text = "Play", color = Base });
        // One frame lets the components start before a test sends them events.
        rig.Step();
        return (rig, button, label);
    }

    /// <summary>
    /// An interactable button goes to the plain state colour, without the label's own colour or the
    /// multiplier. A disabled one gives the same product for all four steps: 0.5, 1 and 1 times 0.5
    /// times 2, which is 0.5, 1 and 1.
    /// </summary>
    public static TheoryData<string, bool, Color> Table => new()
    {
        { "enter", true, Colors.highlightedColor },
        { "press", true, Colors.pressedColor },
        { "release", true, Colors.highlightedColor },
        { "leave", true, Colors.normalColor },
        { "enter", false, Base * Colors.disabledColor * 2f },
        { "press", false, Base * Colors.disabledColor * 2f },
        { "release", false, Base * Colors.disabledColor * 2f },
        { "leave", false, Base * Colors.disabledColor * 2f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Pointer_events_tween_to_the_state_colour_or_set_the_disabled_colour_at_once(string step, bool interactable, Color expected)
    {
        var (rig, button, label) = Rig(interactable);
        using var _ = rig;
        // Plays the steps that come before the tested one. For release these are enter and press,
        // so the pointer is on the button and held.
        foreach (var before in new[] { "enter", "press", "release", "leave" }.TakeWhile(s => s != step))
        {
            Do(rig, button, before);
        }
        // Longer than the 30 frames of a tween, so that none from the earlier steps still writes
        // to the label.
        rig.Step(40);
        // Black is none of the expected colours. The disabled result has the same red, green and
        // blue as Base, so without this a label that was never written could pass.
        label.color = Color.Black;
        Do(rig, button, step);

        // The tween is half way 15 frames after the event's own frame and done after 30. For the
        // normal colour, 0.8 per channel, half way from black is 0.4. A disabled button gets no
        // extra frames, as its colour must be there at once.
        if (interactable)
        {
            rig.Step(15);
            Assert.Equal(Color.Lerp(Color.Black, expected, 0.5f).ToVector4(), label.color.ToVector4(), new Vec4Tolerance());
            rig.Step(15);
        }
        Assert.Equal(expected.ToVector4(), label.color.ToVector4(), new Vec4Tolerance());
    }

    [Fact]
    public void A_press_dragged_off_the_button_and_released_goes_back_to_the_normal_colour()
    {
        var (rig, button, label) = Rig(interactable: true);
        using var _ = rig;

        // Leaving comes before releasing. A release on the button would end in the highlighted
        // colour, but here the pointer is already gone.
        foreach (var step in new[] { "enter", "press", "leave", "release" })
        {
            Do(rig, button, step);
        }
        rig.Step(40);

        Assert.Equal(Colors.normalColor.ToVector4(), label.color.ToVector4(), new Vec4Tolerance());
    }

    [Fact]
    public void Becoming_interactable_again_sets_the_base_times_normal_colour_in_the_next_frame()
    {
        var (rig, button, label) = Rig(interactable: true);
        using var _ = rig;

        button.interactable = false;
        rig.Step();
        Assert.Equal((Base * Colors.disabledColor * 2f).ToVector4(), label.color.ToVector4(), new Vec4Tolerance());
        button.interactable = true;
        rig.Step();
        // This is the product with the label's own colour, 0.8, 1.6 and 1.6 before any clamping,
        // and not the plain 0.8 grey that a leaving pointer gives.
        Assert.Equal((Base * Colors.normalColor * 2f).ToVector4(), label.color.ToVector4(), new Vec4Tolerance());
    }

    [Fact]
    public void An_image_hover_without_a_second_image_fails_at_start_and_ignores_the_pointer()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Icon");
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        // An image hover needs a second image besides the button's own, and this object has only
        // one.
        var hover = obj.AddComponent(new ButtonHover { isImage = true });
        host.Add(obj);

        host.Step();
        // Called directly, since the handler must also do nothing harmful after the failed start:
        // an exception here would fail the test.
        hover.OnPointerEnter(new PointerEvent());

        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("second image", StringComparison.Ordinal));
        Assert.Null(hover.image);
    }

    /// <summary>Moves the scripted pointer onto or off the button, or presses or releases it, and runs a frame.</summary>
    private static void Do(MenuRig rig, Button button, string step)
    {
        switch (step)
        {
            case "enter":
                rig.Pointer.PointerPosition = rig.ScreenPointOf(button.SceneObject);
                break;
            case "press":
                rig.Pointer.IsPointerHeld = true;
                break;
            case "release":
                rig.Pointer.IsPointerHeld = false;
                break;
            case "leave":
                // A point outside the screen, so it can't lie on the button.
                rig.Pointer.PointerPosition = new Vector2(-1, -1);
                break;
        }
        rig.Step();
    }

    private sealed class Vec4Tolerance : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// One distance over all four channels, which absorbs the rounding of the tween's steps.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 0.01f;

        /// <summary>
        /// Colours that are equal within a tolerance must also have equal hashes, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}

public class SmallHelperTests
{
    /// <summary>
    /// The first row counts 22 + 32 + 1 = 55 frames, and 32/64 + 0.5 is one second. The second
    /// gives 21 + 8 + 1 = 30 and the third 67 + 32 + 1 = 100. These fractions are exact in binary,
    /// so the sums hit the limits exactly and show that 55 and 30 belong to the lower band.
    /// </summary>
    [Theory]
    [InlineData(22, 32, 1.0 / 64, "55.00 FPS", 1f, 1f)]   // exactly 55: yellow
    [InlineData(21, 8, 1.0 / 16, "30.00 FPS", 1f, 0f)]    // exactly 30: red
    [InlineData(67, 32, 1.0 / 64, "100.00 FPS", 0f, 1f)]  // above 55: green
    public void The_frame_rate_is_coloured_by_its_band(int instantFrames, int shortFrames, double shortSeconds, string shown, float red, float green)
    {
        // Instant frames, then short ones up to exactly 0.5 s, then one of 0.5 s: the interval is
        // exactly one second long, so the rate is exactly the number of frames.
        using var host = new HeadlessHost(0);
        // The last frame is half a second long and must count in full, so the cap on a frame's
        // length is raised above it.
        host.Clock.MaximumDeltaTime = 1f;
        var obj = new SceneObject("Fps");
        var label = obj.AddComponent<Label>();
        var counter = obj.AddComponent<TextFPSCounter>();
        host.Add(obj);
        // F switches the display on, which the check of show below confirms.
        host.Host.Input.Keyboard.Press(Key.F);
        host.Step(instantFrames);
        host.FrameSeconds = shortSeconds;
        host.Step(shortFrames);
        // Half a second has passed in many frames, and the counter must not have shown a rate yet.
        Assert.Equal("", label.text);
        host.FrameSeconds = 0.5;
        host.Step();

        Assert.True(counter.show);
        Assert.Equal(shown, label.text);
        Assert.Equal(new Color(red, green, 0f), label.color);
        // The count starts again at zero, so the next interval doesn't include these frames.
        Assert.Equal(0, counter.framesCount);
    }

    [Fact]
    public void A_hidden_frame_rate_empties_its_label_at_the_end_of_each_interval()
    {
        using var host = new HeadlessHost(0.1);
        var obj = new SceneObject("Fps");
        var label = obj.AddComponent(new Label { text = "old" });
        obj.AddComponent<TextFPSCounter>();
        host.Add(obj);

        // F isn't pressed, so the counter stays hidden. Six frames of 0.1 s pass the half second
        // at which the test above still sees no update.
        host.Step(6);

        Assert.Equal("", label.text);
    }

    [Fact]
    public void Following_the_camera_keeps_the_height_and_faces_the_user()
    {
        using var host = new HeadlessHost();
        // The head looks 40 degrees off the horizontal, so following it in all three axes would
        // also move the panel's height.
        var head = new SceneObject("Head") { LocalPosition = new Vector3(0, 1.6f, 0), LocalEulerAngles = new Vector3(-40f, 90f, 0f) };
        var follower = new SceneObject("Panel") { LocalPosition = new Vector3(0, 1.2f, 3) };
        follower.AddComponent(new FollowCameraTwoAxis { cameraTransform = head, distanceFromCamera = 2f });
        host.Add(head);
        host.Add(follower);

        host.Step();

        // Only X and Z are taken from the point 2 units ahead. With the 40 degree tilt the panel
        // ends about 1.53 units away horizontally, which is 2 times the cosine of 40 degrees.
        var target = head.Position + head.Forward * 2f;
        Assert.Equal(new Vector3(target.X, 1.2f, target.Z), follower.Position);
        // The panel's forward axis points away from the head. A product above 0.999 allows about
        // 2.5 degrees of error.
        Assert.True(Vector3.Dot(follower.Forward, Vector3.Normalize(follower.Position - head.Position)) > 0.999f);
    }

    [Fact]
    public void A_synced_rich_label_shows_the_plain_label_text_each_frame()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Sync");
        var plain = obj.AddComponent(new Label { text = "<b>12:00</b>" });
        var rich = obj.AddComponent(new RichLabel());
        obj.AddComponent(new SyncLabelText { textToSync = plain, textPro = rich });
        host.Add(obj);

        host.Step();
        // Changed after the first frame, so a copy made only at the start would fail.
        plain.text = "12:01";
        host.Step();

        Assert.Equal("12:01", rich.text);
    }
}

public class FilmTileTests
{
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    [Fact]
    public void A_tile_shows_its_films_poster_and_length_and_stays_plain_without_them()
    {
        using var host = new HeadlessHost();
        // The files are named after the DataManager's fileName, which is how a tile finds its
        // poster and its length.
        var posters = Path.Combine(host.Paths.AssetPath, FilmTile.PosterFolder);
        Directory.CreateDirectory(posters);
        File.WriteAllBytes(Path.Combine(posters, "Harbour.png"), Convert.FromBase64String(OnePixelPng));
        File.WriteAllText(Path.Combine(posters, "Harbour.txt"), "seconds=125.4\n");
        File.WriteAllText(Path.Combine(posters, "Broken.png"), "not a picture");
        var tiles = new[] { "Harbour", "Missing", "Broken" }.Select(name => Tile(host, name)).ToList();

        host.Step();

        var (harbour, missing, broken) = (tiles[0], tiles[1], tiles[2]);
        Assert.True(harbour.Poster.SceneObject.ActiveSelf);
        Assert.Equal((1, 1), (harbour.Poster.texture!.Width, harbour.Poster.texture.Height));
        // 125.4 seconds are 2 minutes and 5 seconds; the fraction isn't shown.
        Assert.Equal("02:05", harbour.Length.text);
        // A missing poster and an unreadable one look the same to the user, and the unreadable one
        // also leaves a warning with its file name.
        Assert.All(new[] { missing, broken }, t => Assert.False(t.Poster.SceneObject.ActiveSelf));
        Assert.Equal("", missing.Length.text);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Broken.png", StringComparison.Ordinal));
    }

    private static (RawImage Poster, Label Length) Tile(HeadlessHost host, string fileName)
    {
        var film = new SceneObject(fileName);
        var data = film.AddComponent(new DataManager { fileName = fileName });
        var tile = new SceneObject(fileName + "Button");
        var poster = new SceneObject("Poster", tile).AddComponent<RawImage>();
        // The poster starts hidden, so an active one at the end proves that the tile showed it.
        poster.SceneObject.SetActive(false);
        var length = new SceneObject("Length", tile).AddComponent<Label>();
        tile.AddComponent(new FilmTile { film = data, poster = poster, length = length });
        host.Add(film);
        host.Add(tile);
        return (poster, length);
    }
}

public class HideUnderSkyTests
{
    [Fact]
    public void The_target_is_away_exactly_while_the_sky_is_the_given_one()
    {
        using var host = new HeadlessHost();
        var (filmSky, menuSky) = (new Material(name: "Film"), new Material(name: "Menu"));
        var floor = new SceneObject("Floor");
        var switcher = new SceneObject("Sky");
        // The component sits on its own object, so hiding the floor leaves the switcher active to
        // bring it back.
        switcher.AddComponent(new HideUnderSky { target = floor, sky = filmSky });
        host.Add(floor);
        host.Add(switcher);

        // Goes from another sky to the given one and back, with one frame after each change, so
        // both hiding and showing again are checked.
        host.Host.Rendering.Sky = menuSky;
        host.Step();
        Assert.True(floor.ActiveSelf);
        host.Host.Rendering.Sky = filmSky;
        host.Step();
        Assert.False(floor.ActiveSelf);
        host.Host.Rendering.Sky = menuSky;
        host.Step();
        Assert.True(floor.ActiveSelf);
    }
}

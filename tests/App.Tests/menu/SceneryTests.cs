/*
 * Checks the menu manager's sky changes, its player interface and its choice of background, each
 * on a fresh MenuRig. A test calls the manager or presses an input, steps the rig by an exact
 * number of frames, then reads materials, opacities, flags and the log. A frame counts as 0.01 s,
 * so 100 steps are one second. Many tests stop one frame before a change is due and then step once
 * more, which pins the timing from both sides; altering a duration in the manager means altering
 * these counts.
 */
using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

public class SceneryTests
{
    [Fact]
    public void Changing_to_the_current_sky_touches_nothing()
    {
        using var rig = new MenuRig();
        rig.Step(250);
        // 0.77 is a value at which no fade starts or ends, so finding it unchanged after 200
        // frames shows that neither a fade out nor a fade in ran.
        rig.MenuSky.SetFloat("_Exposure", 0.77f);

        rig.Manager.ChangeSky(rig.MenuSky);
        rig.Step(200);

        Assert.Equal(0.77f, rig.MenuSky.GetFloat("_Exposure"));
        Assert.Same(rig.MenuSky, rig.Host.Rendering.Sky);
    }

    /// <summary>
    /// The video sky fades in only to 0.5 and the film sky to 1, so the end value depends on which
    /// sky is chosen.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void A_sky_change_fades_out_swaps_after_a_second_and_fades_the_new_sky_in(bool videoSky, float end)
    {
        using var rig = new MenuRig();
        rig.Step(250);
        var newSky = videoSky ? rig.VideoSky : rig.FilmSky;

        rig.Manager.ChangeSky(newSky);
        // The new sky is darkened within the call itself, before any frame, so it can't flash at
        // full exposure when it is swapped in.
        Assert.Equal(0f, newSky.GetFloat("_Exposure"));
        rig.Step(50);
        Assert.Equal(0.5f, rig.MenuSky.GetFloat("_Exposure"), 3);
        // This makes 99 frames in all, with the old sky still in place; the next single step is
        // the hundredth and swaps.
        rig.Step(49);
        Assert.Same(rig.MenuSky, rig.Host.Rendering.Sky);
        rig.Step();
        Assert.Same(newSky, rig.Host.Rendering.Sky);
        Assert.Equal(0f, newSky.GetFloat("_Exposure"), 3);
        rig.Step(50);
        // The fade in is linear and takes a second of its own: after 50 frames the video sky
        // stands at 0.25 and the film sky at 0.5.
        Assert.Equal(end / 2, newSky.GetFloat("_Exposure"), 3);
        rig.Step(50);
        Assert.Equal(end, newSky.GetFloat("_Exposure"), 3);
    }

    [Fact]
    public void The_trigger_pauses_the_film_and_shows_the_interface_ahead_of_the_head_at_the_menu_height()
    {
        using var rig = new MenuRig();
        rig.StartFilm();
        var head = rig.Manager.mainCameraTransform!;
        // With this pitch the point 2 m along the gaze lies 2 × sin 30° = 1 m above the head. The
        // interface must take only X and Z from that point and keep its own height of 1.5.
        head.LocalEulerAngles = new Vector3(-30f, 90f, 0f); // looking up and to the right

        rig.Listener.trigger = true;
        rig.Step();
        rig.Listener.trigger = false;

        var ui = rig.Player.SceneObject;
        var ahead = head.Position + head.Forward * 2f;
        Assert.Equal(ahead.X, ui.Position.X, 3);
        Assert.Equal(ahead.Z, ui.Position.Z, 3);
        Assert.Equal(1.5f, ui.Position.Y, 3);
        // The interface's forward axis points away from the viewer, not towards it, so the
        // direction runs from the head to the interface.
        var away = Vector3.Normalize(ui.Position - head.Position);
        Assert.True(Vector3.Dot(ui.Forward, away) > 0.999f);

        Assert.True(rig.Manager.disableInput);
        // Input stays locked for 39 frames after the frame of the press and is free on the
        // fortieth.
        rig.Step(39);
        Assert.True(rig.Manager.disableInput);
        rig.Step();
        Assert.False(rig.Manager.disableInput);
        Assert.True(rig.Manager.videoInterfaceVisible);
        Assert.Equal(1f, rig.Opacity.alpha, 3);
        Assert.Equal(1f, rig.PointerMaterial.Color.A, 3);
        Assert.Equal(0f, rig.SubtitleOpacity.alpha, 3);

        // A new 0.3 s tween towards 0.2 every frame: the dimmed sky settles there.
        rig.Step(400);
        Assert.Equal(0.2f, rig.VideoSky.GetFloat("_Exposure"), 2);
    }

    [Fact]
    public void The_play_button_resumes_the_film_after_0_3_seconds_and_frees_input_0_35_seconds_later()
    {
        using var rig = new MenuRig();
        rig.StartFilm();
        rig.PressEscape();
        // Lets the interface finish appearing first, so that the hide below starts from a settled
        // state.
        rig.Step(50);

        rig.Manager.HidePlayerInterfacePause();
        // The count is a baseline, because starting the film may already have logged this message;
        // only the increase matters.
        var startedBefore = rig.Log.Messages(LogLevel.Info).Count(m => m == "Video Starting!");
        rig.Step(29);
        Assert.Equal(startedBefore, rig.Log.Messages(LogLevel.Info).Count(m => m == "Video Starting!"));
        rig.Step();
        Assert.Equal(startedBefore + 1, rig.Log.Messages(LogLevel.Info).Count(m => m == "Video Starting!"));
        Assert.False(rig.Player.SceneObject.ActiveSelf);
        Assert.False(rig.Manager.videoInterfaceVisible);
        // Together with the 30 frames above, the lock ends 65 frames after the call: 0.3 s until
        // the film resumes and 0.35 s more.
        rig.Step(34);
        Assert.True(rig.Manager.disableInput);
        rig.Step();
        Assert.False(rig.Manager.disableInput);
        Assert.Equal(0f, rig.Opacity.alpha, 3);
        Assert.Equal(1f, rig.SubtitleOpacity.alpha, 3);
        Assert.Equal(0f, rig.PointerMaterial.Color.A, 3);
        // The sky returns from its dimmed value to 0.5, the same exposure at which a change to the
        // video sky ends.
        Assert.Equal(0.5f, rig.VideoSky.GetFloat("_Exposure"), 3);
    }

    [Fact]
    public void Show_and_hide_do_nothing_but_keep_the_lock_outside_the_player_interface()
    {
        using var rig = new MenuRig();

        // No film was started, so the manager is still in the main menu and both calls must leave
        // the interface hidden and the input lock set.
        rig.Manager.ShowPlayerInterfacePause();
        rig.Step(50);
        rig.Manager.HidePlayerInterfacePause();
        rig.Step(100);

        Assert.True(rig.Manager.disableInput);
        Assert.False(rig.Manager.videoInterfaceVisible);
        Assert.Equal(["Main"], rig.Shown);
    }

    [Fact]
    public void The_background_dropdown_shows_only_the_chosen_background_and_an_index_beyond_the_list_none()
    {
        using var rig = new MenuRig();
        // Four options stand against three backgrounds, so index 3 is valid for the dropdown but
        // lies beyond the backgrounds.
        var dropdown = new SceneObject("Choice").AddComponent(new Dropdown { options = ["A", "B", "C", "D"] });
        dropdown.onValueChanged.AddListener(_ => rig.Manager.BackgroundGrid(dropdown));
        rig.Headless.Add(dropdown.SceneObject);

        dropdown.Value = 2;
        Assert.Equal([false, false, true], rig.Backgrounds.Select(b => b.ActiveSelf));

        // An index beyond the list still hides the background shown before, and logs an error
        // instead of throwing.
        dropdown.Value = 3;
        Assert.Equal([false, false, false], rig.Backgrounds.Select(b => b.ActiveSelf));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("No background 3", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chosen_background_is_kept_in_the_settings_and_shown_again_at_the_next_start()
    {
        var settings = SettingsStore.InMemory();
        // The first rig is disposed before the second is built, so only the shared settings store
        // can carry the choice over.
        using (var first = new MenuRig(settings: settings))
        {
            var dropdown = new SceneObject("Choice").AddComponent(new Dropdown { options = ["A", "B", "C"] });
            dropdown.onValueChanged.AddListener(_ => first.Manager.BackgroundGrid(dropdown));
            first.Headless.Add(dropdown.SceneObject);
            dropdown.Value = 1;
        }

        Dropdown? shown = null;
        using var second = new MenuRig(settings: settings, configure: rig =>
        {
            shown = new SceneObject("Choice", rig.Settings.SceneObject).AddComponent(new Dropdown { options = ["A", "B", "C"] });
            rig.Manager.backgroundChoice = shown;
            // Switches on the wrong background beforehand, so the start has to turn it off as well
            // as show the kept one.
            rig.Backgrounds[0].SetActive(true);
        });

        Assert.Equal(1, settings.GetInt("Background"));
        Assert.Equal([false, true, false], second.Backgrounds.Select(b => b.ActiveSelf));
        Assert.Equal(1, shown!.Value);
    }
}

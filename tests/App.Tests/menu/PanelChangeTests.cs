/*
 * Pins down the timing of a panel change: input is locked, the menu fades out, the panels are
 * swapped, input is freed and the menu fades in. Back, from Escape or the secondary button, starts
 * such a change by following the current panel's link, with special cases for the exit, download
 * cancel and player panels. The hand-over to the film is a longer sequence that waits for the
 * music to fade first. Tests step exact numbers of 0.01 s frames, so changing a duration or the
 * order of updates within a frame shifts the expected counts.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

public class PanelChangeTests
{
    /// <summary>
    /// The state is read before any further frame, so the panel, the music and the subtitle default
    /// "Off" must be in place as soon as the rig is built. Only the volume and the sky need the 5 s
    /// of fading.
    /// </summary>
    [Fact]
    public void Start_up_shows_only_the_main_panel_fades_the_music_in_and_writes_the_defaults()
    {
        using var rig = new MenuRig();

        Assert.Equal(["Main"], rig.Shown);
        Assert.Same(rig.Main, rig.Manager.currentPanel);
        Assert.False(rig.Manager.disableInput);
        Assert.True(rig.Music.IsPlaying);
        Assert.Equal("Off", rig.Host.Settings.GetString("LanguageSubtitle"));

        rig.Headless.AdvanceSeconds(5);
        Assert.Equal(0.5f, rig.Music.volume, 3);
        Assert.Same(rig.MenuSky, rig.Host.Rendering.Sky);
        Assert.Equal(1f, rig.MenuSky.GetFloat("_Exposure"), 3);
    }

    /// <summary>
    /// An ordinary change gives the buttons back at the swap after 30 frames. The film hand-over
    /// needs 500 + 30 + 35 = 565 frames: at 530 the buttons must still rest, and at 570 they must
    /// work again.
    /// </summary>
    [Fact]
    public void The_menus_buttons_rest_from_the_start_of_a_change_to_its_end_also_through_the_film_hand_over()
    {
        using var rig = new MenuRig();
        Assert.True(rig.Opacity.interactable);

        rig.Manager.SetCurrentWithHistory(rig.Settings);
        Assert.False(rig.Opacity.interactable);
        rig.Step(30);
        Assert.True(rig.Opacity.interactable);

        rig.Manager.SetCurrentWithHistory(rig.Player);
        rig.Step(500 + 30); // the music's 5 s and the start of the film
        Assert.False(rig.Opacity.interactable);
        rig.Step(40);
        Assert.False(rig.Manager.disableInput);
        Assert.True(rig.Opacity.interactable);

        // Rule 2's lock without a change leaves the buttons working: they are the way out.
        rig.GoTo(rig.Locked);
        rig.PressEscape();
        Assert.True(rig.Manager.disableInput);
        Assert.True(rig.Opacity.interactable);
    }

    /// <summary>
    /// Half opacity after 15 frames proves the shortened fade: with the full 0.35 s it would still
    /// be about 0.57. Input is freed at the swap, not at the end of the fade-in that takes another
    /// 30 frames.
    /// </summary>
    [Fact]
    public void A_panel_change_fades_out_swaps_and_fades_in_on_truncated_durations()
    {
        // 0.35 acts as 0.3 and 0.05 as 0: the swap comes 30 frames of 0.01 s after the start.
        using var rig = new MenuRig(configure: r =>
        {
            r.Manager.fadeDurationInterface = 0.35f;
            r.Manager.fadeWaitTimeInterface = 0.05f;
        });

        rig.Manager.SetCurrentWithHistory(rig.Settings);
        Assert.Same(rig.Settings, rig.Manager.currentPanel);
        Assert.True(rig.Manager.disableInput);

        rig.Step(15);
        Assert.Equal(0.5f, rig.Opacity.alpha, 3);
        rig.Step(14);
        Assert.Equal(["Main"], rig.Shown);
        Assert.True(rig.Manager.disableInput);

        rig.Step();
        Assert.Equal(["Settings"], rig.Shown);
        Assert.False(rig.Manager.disableInput);

        rig.Step(30);
        Assert.Equal(1f, rig.Opacity.alpha, 3);
    }

    /// <summary>
    /// The first change ends at frame 30 and shows whatever panel is current by then, which is
    /// already Exit. It also frees the input, although the second change runs until frame 40; that
    /// one finds Exit shown and leaves it so.
    /// </summary>
    [Fact]
    public void Overlapping_changes_show_the_last_current_panel_and_the_first_to_finish_frees_input()
    {
        using var rig = new MenuRig();

        rig.Manager.SetCurrentWithHistory(rig.Settings);
        rig.Step(10);
        rig.Manager.SetCurrentWithHistory(rig.Exit);
        rig.Step(20);

        Assert.Equal(["Exit"], rig.Shown);
        Assert.False(rig.Manager.disableInput);

        rig.Step(10);
        Assert.Equal(["Exit"], rig.Shown);
        Assert.Same(rig.Exit, rig.Manager.currentPanel);
    }

    /// <summary>
    /// Back from Main leads to Exit, so the first Escape only gets there. The second asks the
    /// headset for a confirmation and must not quit by itself; input is free again at once, so a
    /// user who declines can go on.
    /// </summary>
    [Fact]
    public void Back_from_the_exit_panel_asks_for_the_quit_confirmation_and_frees_input()
    {
        using var rig = new MenuRig();
        rig.PressEscape();
        rig.Step(40);
        Assert.Same(rig.Exit, rig.Manager.currentPanel);

        rig.PressEscape();

        Assert.Equal(1, rig.Host.Services.Headset.QuitConfirmationRequests);
        Assert.Contains("Exiting Application", rig.Log.Messages(LogLevel.Info));
        Assert.False(rig.Manager.disableInput);
        Assert.False(rig.Host.HasQuit);
    }

    /// <summary>
    /// Opacity is still 1 after 40 frames, which shows that no fade was started. With no change
    /// running, there is nothing that would release the lock.
    /// </summary>
    [Fact]
    public void Back_from_a_panel_without_a_way_back_changes_nothing_and_keeps_input_locked()
    {
        using var rig = new MenuRig();
        rig.GoTo(rig.Locked);

        rig.PressEscape();
        rig.Step(40);

        Assert.Same(rig.Locked, rig.Manager.currentPanel);
        Assert.Equal(["Locked"], rig.Shown);
        Assert.Equal(1f, rig.Opacity.alpha, 3);
        Assert.True(rig.Manager.disableInput);
    }

    [Fact]
    public void Back_follows_the_previous_panel_link()
    {
        using var rig = new MenuRig();
        rig.GoTo(rig.Settings);

        // The button is held for a single frame only: it is read as a level, so a longer hold
        // would step back again once the change is done.
        rig.Listener.secondaryButton = true;
        rig.Step();
        rig.Listener.secondaryButton = false;

        Assert.Same(rig.Main, rig.Manager.currentPanel);
        rig.Step(40);
        Assert.Equal(["Main"], rig.Shown);
    }

    /// <summary>
    /// The current panel is already Main before a frame has passed, so both the cancelling and the
    /// step back happen in the frame of the key press.
    /// </summary>
    [Fact]
    public void Back_from_the_download_cancel_panel_cancels_then_goes_back_from_where_the_abort_left_the_menu()
    {
        using var rig = new MenuRig();
        rig.GoTo(rig.Cancel);

        rig.PressEscape();

        Assert.Contains("Download Canceled!", rig.Log.Messages(LogLevel.Info));
        Assert.Same(rig.Main, rig.Manager.currentPanel);
        rig.Step(40);
        Assert.Equal(["Main"], rig.Shown);
    }

    [Fact]
    public void A_held_secondary_button_steps_back_one_panel_per_finished_change()
    {
        using var rig = new MenuRig();
        rig.GoTo(rig.Settings);

        rig.Listener.secondaryButton = true;
        rig.Step();
        Assert.Same(rig.Main, rig.Manager.currentPanel);
        // The change frees input after the frame handlers of its 30th frame; the next frame steps back again.
        rig.Step(30);
        Assert.Same(rig.Main, rig.Manager.currentPanel);
        Assert.False(rig.Manager.disableInput);
        rig.Step();
        Assert.Same(rig.Exit, rig.Manager.currentPanel);
    }

    /// <summary>
    /// Without the truncation the music would stop at frame 508 instead of 500. The steps add up to
    /// the two later marks: the film starts at 500 + 29 + 1 = 530 and input is freed at 530 + 34 +
    /// 1 = 565. The unchanged start count shows that the hand-over does not restart the music,
    /// unlike entering a film panel.
    /// </summary>
    [Fact]
    public void Handing_over_to_the_film_keeps_input_locked_for_the_truncated_music_fade_and_the_hide_routine()
    {
        // 5.08 acts as 5.0; then 0.3 s to the film's start and 0.35 s to the release: 565 frames.
        using var rig = new MenuRig(configure: r => r.Manager.fadeDurationAudio = 5.08f);
        rig.GoTo(rig.Film);
        var starts = rig.Music.StartCount;

        rig.Manager.SetCurrentWithHistory(rig.Player);
        rig.Step(499);
        Assert.True(rig.Music.IsPlaying);
        rig.Step();
        Assert.False(rig.Music.IsPlaying);
        Assert.Empty(rig.Shown);

        rig.Step(29);
        Assert.DoesNotContain("Video Starting!", rig.Log.Messages(LogLevel.Info));
        rig.Step();
        Assert.Contains("Video Starting!", rig.Log.Messages(LogLevel.Info));
        Assert.False(rig.Player.SceneObject.ActiveSelf);

        rig.Step(34);
        Assert.True(rig.Manager.disableInput);
        rig.Step();
        Assert.False(rig.Manager.disableInput);
        Assert.Equal(starts, rig.Music.StartCount);
    }

    /// <summary>
    /// Both inputs must lead to the same pause. The player interface is visible from the first
    /// frame, but input stays locked until it has finished showing, so a second back counts only
    /// after that. Leaving goes to the film's sub-panel and starts the music once more, as on
    /// entering a film.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("trigger")]
    public void While_the_film_plays_back_and_trigger_pause_it_and_a_second_back_returns_to_its_panel(string how)
    {
        using var rig = new MenuRig();
        rig.StartFilm();
        var starts = rig.Music.StartCount;

        if (how == "escape")
        {
            rig.PressEscape();
        }
        else
        {
            rig.Listener.trigger = true;
            rig.Step();
            rig.Listener.trigger = false;
        }
        Assert.True(rig.Manager.disableInput);
        Assert.Equal(["Player"], rig.Shown);
        rig.Step(40);
        Assert.True(rig.Manager.videoInterfaceVisible);
        Assert.False(rig.Manager.disableInput);

        rig.PressEscape();
        Assert.Same(rig.Default, rig.Manager.currentPanel);
        rig.Step(40);
        Assert.Equal(["Default"], rig.Shown);
        Assert.Equal(starts + 1, rig.Music.StartCount);
        rig.Step(70);
        Assert.Same(rig.FilmSky, rig.Host.Rendering.Sky);
    }

    /// <summary>
    /// The sky belongs to the panel entered last among those that bring one. Settings brings none,
    /// so the film's sky stays there, and only the step back to Main replaces it.
    /// </summary>
    [Fact]
    public void Entering_the_main_panel_brings_the_menu_sky_back_and_other_panels_keep_the_sky()
    {
        using var rig = new MenuRig();
        rig.GoTo(rig.Film);
        rig.Step(100);
        Assert.Same(rig.FilmSky, rig.Host.Rendering.Sky);

        rig.GoTo(rig.Settings);
        rig.Step(100);
        Assert.Same(rig.FilmSky, rig.Host.Rendering.Sky);

        rig.PressEscape();
        rig.Step(110);
        Assert.Same(rig.MenuSky, rig.Host.Rendering.Sky);
    }
}

/*
 * Runs the menu in a MenuRig and moves time on by whole frames of 0.01 s, so each Step count below
 * is a duration in hundredths of a second. A test brings the menu to a state, gives one input or
 * panel change, and then reads the manager's flags, the visible panels, the music and the sky.
 * Inputs such as the trigger are levels that stay set, so a single press means setting it,
 * stepping one frame and clearing it again.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

/// <summary>The menu's second paths: the trigger away from the film, the film hand-over's fades, the music and the first background.</summary>
public class MenuEdgeTests
{
    public static TheoryData<string> PanelsOutsideTheFilm => ["Main", "Settings", "Film"];

    /// <summary>
    /// The current panel is read after the move, because entering the film panel makes one of its
    /// sub-panels current. The 50 frames after the press give a wrongly started pause time to show
    /// itself. The closing Escape proves that the input was not left locked: back must still lead
    /// to another panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelsOutsideTheFilm))]
    public void A_trigger_press_outside_the_film_pauses_nothing_and_leaves_the_back_action_free(string where)
    {
        using var rig = new MenuRig();
        if (where != "Main")
        {
            rig.GoTo(where == "Settings" ? rig.Settings : rig.Film);
        }
        var current = rig.Manager.currentPanel;
        var shown = rig.Shown;

        rig.Listener.trigger = true;
        rig.Step();
        rig.Listener.trigger = false;
        rig.Step(50);

        Assert.False(rig.Manager.disableInput);
        Assert.False(rig.Manager.videoInterfaceVisible);
        Assert.False(rig.Player.IsShown);
        Assert.Same(current, rig.Manager.currentPanel);
        Assert.Equal(shown, rig.Shown);

        rig.PressEscape();
        Assert.NotSame(current, rig.Manager.currentPanel);
    }

    /// <summary>
    /// The flags are read right after the frame with the trigger, so even a short lock of the input
    /// would be caught.
    /// </summary>
    [Fact]
    public void A_trigger_press_over_the_shown_player_interface_changes_nothing()
    {
        using var rig = new MenuRig();
        rig.StartFilm();
        rig.PressEscape();
        rig.Step(40);
        Assert.True(rig.Manager.videoInterfaceVisible);

        rig.Listener.trigger = true;
        rig.Step();
        rig.Listener.trigger = false;

        Assert.False(rig.Manager.disableInput);
        Assert.True(rig.Manager.videoInterfaceVisible);
    }

    /// <summary>
    /// Hiding the interface switches its object off, as the first ActiveSelf check shows. The
    /// second pause must therefore activate the object again as well as show the panel.
    /// </summary>
    [Fact]
    public void A_second_pause_after_resuming_shows_the_player_interface_again()
    {
        using var rig = new MenuRig();
        rig.StartFilm();
        rig.PressEscape();
        rig.Step(40);
        rig.Manager.HidePlayerInterfacePause();
        rig.Step(70);
        Assert.False(rig.Player.SceneObject.ActiveSelf);

        rig.Listener.trigger = true;
        rig.Step();
        rig.Listener.trigger = false;
        rig.Step(40);

        Assert.True(rig.Player.SceneObject.ActiveSelf);
        Assert.True(rig.Player.IsShown);
        Assert.True(rig.Manager.videoInterfaceVisible);
        Assert.False(rig.Manager.disableInput);
    }

    /// <summary>
    /// The menu fades over 0.3 s and the music over 5 s, both from the same start. Opacity is thus
    /// 0.5 after 15 frames and 0 after 30, while the music has dropped from 0.5 to 0.25 after 250.
    /// The sky must not change until the music is silent.
    /// </summary>
    [Fact]
    public void Handing_over_to_the_film_fades_the_menu_and_the_music_and_brings_the_film_sky()
    {
        using var rig = new MenuRig();
        rig.GoTo(rig.Film);
        rig.Step(500);
        Assert.Equal(0.5f, rig.Music.volume, 3);
        Assert.Equal(1f, rig.Opacity.alpha, 3);

        rig.Manager.SetCurrentWithHistory(rig.Player);
        rig.Step(15);
        Assert.Equal(0.5f, rig.Opacity.alpha, 3);
        rig.Step(15);
        Assert.Equal(0f, rig.Opacity.alpha, 3);
        rig.Step(220);
        Assert.Equal(0.25f, rig.Music.volume, 2);
        Assert.Same(rig.FilmSky, rig.Host.Rendering.Sky);

        // The music fade ends at 5 s; the film sky takes a second to go dark and a second to come up.
        rig.Step(250);
        Assert.Equal(0f, rig.Music.volume, 3);
        rig.Step(99);
        Assert.Same(rig.FilmSky, rig.Host.Rendering.Sky);
        rig.Step(101);
        Assert.Same(rig.VideoSky, rig.Host.Rendering.Sky);
        rig.Step(100);
        Assert.Equal(0.5f, rig.VideoSky.GetFloat(MenuManager.ExposureProperty), 3);
        Assert.Equal(0f, rig.Opacity.alpha, 3);
    }

    /// <summary>
    /// Frame 29 is the last one before the swap at frame 30. For "Film" the music has by then faded
    /// for 0.29 s of 5 s: 0.5 * (1 - 0.29 / 5) = 0.471, or 0.47 to two places. The other targets
    /// leave it at 0.5 and the start count as it was, even "Settings", which is already the current
    /// panel.
    /// </summary>
    [Theory]
    [InlineData("Settings", 0.5f, 0)]
    [InlineData("Exit", 0.5f, 0)]
    [InlineData("Film", 0.47f, 1)]
    [InlineData("Main", 0.5f, 0)]
    public void The_music_fades_and_starts_again_only_on_entering_a_film_panel(string target, float volumeDuringChange, int restarts)
    {
        using var rig = new MenuRig();
        rig.GoTo(rig.Settings);
        // The start-up fade of the music takes 5 s; it has to be over, or the volume would still
        // be rising during the measurement.
        rig.Step(500);
        var starts = rig.Music.StartCount;
        var panel = rig.AllPanels.Single(p => p.SceneObject.Name == target);

        rig.Manager.SetCurrentWithHistory(panel);
        rig.Step(29);
        Assert.Equal(volumeDuringChange, rig.Music.volume, 2);
        rig.Step(11);

        Assert.Equal(starts + restarts, rig.Music.StartCount);
        Assert.True(rig.Music.IsPlaying);
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(2, new[] { false, false, true })]
    public void Every_background_in_the_list_can_be_chosen_including_the_first(int index, bool[] active)
    {
        using var rig = new MenuRig();
        var dropdown = new SceneObject("Choice").AddComponent(new Dropdown { options = ["A", "B", "C"] });
        dropdown.onValueChanged.AddListener(_ => rig.Manager.BackgroundGrid(dropdown));
        rig.Headless.Add(dropdown.SceneObject);
        // Sets a different value first, so that choosing the index is a real change also for 0.
        // For index 0 the dropdown goes to 1 and then to 0; for index 1 it goes to 2 and then to
        // 1.
        dropdown.Value = index == 1 ? 2 : 1;

        dropdown.Value = index;

        Assert.Equal(active, rig.Backgrounds.Select(b => b.ActiveSelf));
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }
}

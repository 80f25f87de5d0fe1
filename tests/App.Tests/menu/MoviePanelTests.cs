/*
 * Checks which sub-panel the menu opens when a film is entered, and what it does while there is no
 * network. A stored copy comes first, then the network state: with a network the streamable panel
 * opens, without one a waiting panel that looks again every three seconds. The tests set the
 * network in the rig, enter the film, step frames of 0.01 s and compare the current panel, the
 * visible panels and the log.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

public class MoviePanelTests
{
    /// <summary>
    /// The copy must be in place before the film is entered, because the choice is made on
    /// entering. With no network as well, a wrong order of the two checks would end in the waiting
    /// panel.
    /// </summary>
    [Fact]
    public void A_stored_copy_wins_over_a_missing_network()
    {
        using var rig = new MenuRig(NetworkReachability.NotReachable);
        rig.StoreFilmCopy();

        rig.GoTo(rig.Film);

        Assert.Same(rig.Downloaded, rig.Manager.currentPanel);
        Assert.Equal(["Downloaded"], rig.Shown);
        Assert.Contains("Check Download: True", rig.Log.Messages(LogLevel.Info));
        Assert.Contains("Set Panel to Downloaded", rig.Log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Network Connection available")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "Mobile Network Connection Detected. Could lead to huge Data usage when streaming/downloading!")]
    public void With_a_network_the_streamable_sub_panel_is_chosen(NetworkReachability network, string message)
    {
        using var rig = new MenuRig(network);

        rig.Manager.SetCurrentWithHistory(rig.Film);

        // The movie panel itself is on at once, during the fade-out; its sub-panel comes with the swap.
        Assert.Equal(["Main"], rig.Shown);
        Assert.True(rig.Film.IsShown);
        Assert.Same(rig.Default, rig.Manager.currentPanel);
        rig.Step(40);
        Assert.Equal(["Default"], rig.Shown);
        // Picks four kinds of log line and compares them in sequence, which fixes the order of the
        // decision: the stored copy is checked before the network, and the panel is named last.
        Assert.Equal(["Is Movie Panel", "Check Download: False", "Internet : " + message, "Set Panel to Default"],
            rig.Log.Messages(LogLevel.Info).Where(m => m is "Is Movie Panel" || m.StartsWith("Check", StringComparison.Ordinal)
                || m.StartsWith("Internet", StringComparison.Ordinal) || m.StartsWith("Set Panel", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The wait began while GoTo was still running, so part of its 3 s is already used up: the
    /// change comes between 250 and 261 frames later, not after 300. The returning network is
    /// noticed only at that check, which is why the panel is still the same after 250 frames.
    /// </summary>
    [Fact]
    public void Without_network_the_no_network_panel_waits_and_the_returning_network_brings_the_streamable_one()
    {
        using var rig = new MenuRig(NetworkReachability.NotReachable);

        rig.GoTo(rig.Film);
        Assert.Same(rig.NoNetwork, rig.Manager.currentPanel);
        Assert.Equal(["NoNetwork"], rig.Shown);
        Assert.Contains("Set Panel to No Network", rig.Log.Messages(LogLevel.Info));

        rig.Network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        rig.Step(250);
        Assert.Same(rig.NoNetwork, rig.Manager.currentPanel);
        rig.Step(11);
        Assert.Same(rig.Default, rig.Manager.currentPanel);
        rig.Step(40);
        Assert.Equal(["Default"], rig.Shown);
        Assert.Single(rig.Log.Messages(LogLevel.Info), "Waiting for Network Connection...");
    }

    /// <summary>
    /// Each wait logs its message as it begins. The 600 frames plus those inside GoTo reach just
    /// past 6 s, so waits start at about 0, 3 and 6 s, which makes three messages.
    /// </summary>
    [Fact]
    public void Without_network_the_wait_checks_every_three_seconds()
    {
        using var rig = new MenuRig(NetworkReachability.NotReachable);
        rig.GoTo(rig.Film);

        rig.Step(600);

        Assert.Equal(3, rig.Log.Messages(LogLevel.Info).Count(m => m == "Waiting for Network Connection..."));
        Assert.Same(rig.NoNetwork, rig.Manager.currentPanel);
    }

    /// <summary>
    /// The 400 frames are longer than one 3 s wait, so a check that is still running would have
    /// seen the network return and pulled the user back into the film.
    /// </summary>
    [Fact]
    public void A_user_who_left_the_no_network_panel_stays_where_they_went_when_the_network_returns()
    {
        using var rig = new MenuRig(NetworkReachability.NotReachable);
        rig.GoTo(rig.Film);

        rig.PressEscape();
        rig.Step(40);
        Assert.Same(rig.Main, rig.Manager.currentPanel);
        rig.Network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        rig.Step(400);

        Assert.Same(rig.Main, rig.Manager.currentPanel);
        Assert.Equal(["Main"], rig.Shown);
    }

    /// <summary>
    /// The swap comes at frame 30, so frame 31 already sees the restarted music. After another 500
    /// frames it has faded in again to its full menu volume of 0.5.
    /// </summary>
    [Fact]
    public void Entering_a_film_fades_the_music_out_and_restarts_it_from_the_beginning()
    {
        using var rig = new MenuRig();
        rig.Step(500);
        var starts = rig.Music.StartCount;

        rig.Manager.SetCurrentWithHistory(rig.Film);
        rig.Step(31);

        Assert.Equal(starts + 1, rig.Music.StartCount);
        Assert.True(rig.Music.IsPlaying);
        rig.Step(500);
        Assert.Equal(0.5f, rig.Music.volume, 3);
    }
}

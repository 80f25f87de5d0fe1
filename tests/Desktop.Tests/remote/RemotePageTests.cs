/*
 * Checks both ends of the phone remote together: what the page shows in a real browser, and what
 * the cinema does in the same process. A RemoteSite holds the cinema and its server, and a
 * PhoneBrowser opens the pages. The cinema advances only when a test runs frames, so nearly every
 * expectation goes through site.RunUntil, which steps frames until the condition holds or time
 * runs out. Conditions on the page use its async form, those on the cinema the plain one. Films
 * are scripted backends that the test itself prepares and starts.
 */
using System.Net;
using Cinesky.App;
using Cinesky.Engine;
using Microsoft.Playwright;

namespace Cinesky.Desktop.Tests.Remote;

/// <summary>
/// Phone-sized pages of the system's Chromium open the remote's page from its pairing address and
/// drive the cinema running headless with its real remote server.
/// </summary>
[Collection(RemoteCollection.Name)]
public sealed class RemotePageTests : IAsyncLifetime
{
    // A folder named by CINESKY_SHOTS keeps the screenshots for a person to look at.
    private readonly string shots = Environment.GetEnvironmentVariable("CINESKY_SHOTS") is { Length: > 0 } kept
        ? Directory.CreateDirectory(kept).FullName : Directory.CreateTempSubdirectory("cinesky-remote-page-").FullName;
    /// <summary>
    /// Both are set in InitializeAsync, which xUnit awaits before the test runs, so the tests may
    /// use them without null checks.
    /// </summary>
    private RemoteSite site = null!;
    private PhoneBrowser browser = null!;

    /// <summary>
    /// The site's constructor turns the remote on, so a pairing address exists as soon as this
    /// returns.
    /// </summary>
    public async Task InitializeAsync()
    {
        site = new RemoteSite();
        browser = await PhoneBrowser.Launch();
    }

    /// <summary>
    /// The browser goes first, so no page is still calling the server while the site shuts down.
    /// </summary>
    public async Task DisposeAsync()
    {
        await browser.DisposeAsync();
        site.Dispose();
        // The same condition as in the initializer of shots, so a folder the person named is left
        // alone.
        if (Environment.GetEnvironmentVariable("CINESKY_SHOTS") is not { Length: > 0 })
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    /// <summary>
    /// Follows one film through both directions of control: the phone starts, pauses and seeks it,
    /// and a resume made in the cinema has to reach the phone. The steps build on each other, each
    /// waiting for the state the next one needs.
    /// </summary>
    [Fact]
    public async Task A_paired_phone_starts_a_film_and_pauses_it_and_the_cinema_shows_the_player_interface()
    {
        var phone = await Phone(site.PairingAddress, "en-US");
        // Five are the three demo films and the two of the user's own that RemoteSite puts in the
        // library.
        Assert.True(await site.RunUntil(async () => await phone.Locator("#filmList button").CountAsync() == 5), "the films were not listed");
        Assert.Equal("Start a film", await phone.TextContentAsync("#filmsTitle"));
        // Grouped as the menu shows them, with the posters the menu shows: the demo films', and the poster cache's for a film of one's own.
        Assert.Equal(["Demo films", "Holidays"], await phone.Locator("#filmList h3").AllTextContentsAsync()); // the shelf of the folder
        // The demo films come first, then the folder's. The buttons' text is trimmed, since white
        // space around the title does not matter here.
        Assert.Equal(["Harbour Lights", "Green Canopy", "Stage Lights", "Alpine Lake", "Night Market"],
            (await phone.Locator("#filmList button").AllTextContentsAsync()).Select(t => t.Trim()));
        // One fewer than the films: RemoteSite writes posters for the three demo films and for
        // Alpine Lake, none for Night Market.
        Assert.True(await site.RunUntil(async () => await phone.Locator("#filmList img.poster[src]").CountAsync() == 4), "the posters did not come");
        // Counts buttons only, not the headings between them, so the fourth is Alpine Lake. 480 is
        // the width WritePoster gives its pictures, and naturalWidth shows it only once the image
        // has really been decoded.
        Assert.Equal(480, await phone.EvaluateAsync<int>("document.querySelector('#filmList button:nth-of-type(4) img').naturalWidth"));
        await phone.ScreenshotAsync(new() { Path = Path.Combine(shots, "remote-films-en.png"), FullPage = true });

        var film = await StartStageLights(phone);
        Assert.Equal("Stage Lights", await phone.TextContentAsync("#title"));
        Assert.True(await site.RunUntil(async () => await phone.Locator("#filmPoster[src]").CountAsync() == 1), "the playing film's poster did not come");
        // StartStageLights prepares the film with 95,000 ms, which is 1:35.
        Assert.Equal("1:35", await phone.TextContentAsync("#duration"));

        await phone.ClickAsync("#playPause");
        Assert.True(site.RunUntil(() => site.Menu.videoInterfaceVisible && film.IsPaused), "the player interface did not come up");
        Assert.True(site.Menu.videoPlayerInterface!.IsShown);
        Assert.True(await site.RunUntil(async () => await phone.TextContentAsync("#playPause") == "Play"), "the page did not show the pause");

        // A pause made in the cinema shows on the phone too: resumed with the player interface's button.
        site.Host.Find("Menu/Player/ResumeButton")!.GetComponent<Button>()!.onClick.Invoke();
        // The label names what a tap would do next, so "Pause" means the film is running again.
        Assert.True(await site.RunUntil(async () => await phone.TextContentAsync("#playPause") == "Pause"), "the page did not follow the cinema");
        await phone.ClickAsync("#playPause");
        // The film is paused again before the seek, so its time stands still while it is compared
        // below.
        Assert.True(site.RunUntil(() => site.Menu.videoInterfaceVisible && film.IsPaused));

        // The slider seeks (the cinema's time label moves) and the subtitle buttons switch the film's subtitles.
        await phone.Locator("#seek").FillAsync("60");
        // The seek slider holds a fraction of the duration as a float: the film lands within a millisecond.
        Assert.True(site.RunUntil(() => Math.Abs(film.TimeMilliseconds - 60_000) < 1), "the slider did not seek");
        var timeLabel = site.Host.Find("Menu/Player/Timeline/TimeCurrent")!.GetComponent<Label>()!;
        var video = site.Host.FindComponent<VideoManager>()!;
        // The label must equal the manager's own formatting of the film's time and also differ
        // from that of zero; without the second part, a label and film both still at the start
        // would pass.
        Assert.True(site.RunUntil(() => timeLabel.text == video.Timer((float)film.TimeMilliseconds) && timeLabel.text != video.Timer(0)), "the time label did not move: " + timeLabel.text);
        Assert.True(await site.RunUntil(async () => await phone.TextContentAsync("#time") == "1:00"), "the page did not show the new time");
        await phone.ClickAsync("#subtitlesGerman");
        var player = site.Host.Find("Video")!.GetComponent<MediaPlayer>()!;
        // The location may be null until subtitles are set; comparing with true makes that count
        // as not yet.
        Assert.True(site.RunUntil(() => player.SubtitleLocation?.EndsWith("Film3_de.srt", StringComparison.Ordinal) == true), "the subtitles did not change");
        Assert.True(await site.RunUntil(async () => await phone.GetAttributeAsync("#subtitlesGerman", "class") == "chosen"), "the page did not show the choice");
        await phone.ScreenshotAsync(new() { Path = Path.Combine(shots, "remote-film-en.png") });
        // The page reports trouble in its status line, so an empty one means that no command above
        // was shown as failed.
        Assert.Equal("", await phone.TextContentAsync("#status"));
    }

    /// <summary>
    /// The refusal is checked at three places: the page's message, the server's answer to a
    /// command, and the cinema's state afterwards.
    /// </summary>
    [Fact]
    public async Task A_page_with_a_wrong_token_is_refused_403_and_changes_nothing()
    {
        // Keeps the address up to the # and puts another token of the right form behind it, so the
        // token's value is what gets refused, not its length or characters.
        var wrong = site.PairingAddress[..site.PairingAddress.IndexOf('#', StringComparison.Ordinal)] + "#0123456789abcdef0123456789abcdef";
        var stranger = await Phone(wrong, "en-US");
        var answers = new List<int>();
        // Gathers only answers that arrive from here on; those from loading the page may already
        // have passed.
        stranger.Response += (_, response) => answers.Add(response.Status);
        var subtitles = site.Host.Settings.GetString(SettingsKeys.LanguageSubtitle);

        Assert.True(await site.RunUntil(async () => (await stranger.TextContentAsync("#status"))!.StartsWith("Not paired", StringComparison.Ordinal)), "the page did not say it is not paired");
        // Sends a command directly with the page's own wrong token, so the server's check is
        // tested and not just the page's script. No frames run during this await, so the answer
        // has to come without the cinema's main loop.
        var post = await stranger.EvaluateAsync<int>(
            "fetch('/remote/command', { method: 'POST', headers: { 'X-Remote-Token': location.hash.slice(1) }, body: JSON.stringify({ command: 'subtitles', language: 'de' }) }).then(r => r.status)");
        // The condition never holds: this just runs frames for a second, so that a command let
        // through by mistake would be dispatched and show in the checks below.
        site.RunUntil(() => false, 1);

        Assert.Equal((int)HttpStatusCode.Forbidden, post);
        Assert.Contains((int)HttpStatusCode.Forbidden, answers);
        Assert.Equal(subtitles, site.Host.Settings.GetString(SettingsKeys.LanguageSubtitle));
        Assert.Same(site.Menu.mainPanel, site.Menu.currentPanel);
        Assert.Equal(0, site.Remote.WaitingCommands);
    }

    [Fact]
    public async Task A_german_phone_gets_the_german_page_and_a_command_that_does_not_arrive_says_so()
    {
        var phone = await Phone(site.PairingAddress, "de-DE");
        Assert.True(await site.RunUntil(async () => await phone.Locator("#filmList button").CountAsync() == 5), "the films were not listed");
        Assert.Equal("Kino-Fernbedienung", await phone.TextContentAsync("#heading"));
        Assert.Equal("Film starten", await phone.TextContentAsync("#filmsTitle"));
        Assert.Equal(["Demofilme", "Holidays"], await phone.Locator("#filmList h3").AllTextContentsAsync());
        Assert.True(await site.RunUntil(async () => await phone.Locator("#filmList img.poster[src]").CountAsync() == 4), "the posters did not come");
        await phone.ScreenshotAsync(new() { Path = Path.Combine(shots, "remote-films-de.png"), FullPage = true });

        // Turned off only after the list and posters have arrived, since the page gets them from
        // this server. The click below then has nobody to answer it.
        site.Remote.TurnOff();
        await phone.ClickAsync("#filmList button >> nth=0");
        Assert.True(await site.RunUntil(async () => (await phone.TextContentAsync("#status"))!.StartsWith("Nicht angekommen", StringComparison.Ordinal)), "the failure was not shown");
        // The cinema stays on its main panel: the command was lost, not merely late.
        Assert.Same(site.Menu.mainPanel, site.Menu.currentPanel);
    }

    /// <summary>
    /// The locale changes only the button's label; the values and the way they travel must be the
    /// same in both languages.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Mute")]
    [InlineData("de-DE", "Stumm")]
    public async Task The_volume_slider_and_the_mute_button_set_the_films_sound_as_the_keys_do_and_show_the_cinemas(string locale, string mute)
    {
        var phone = await Phone(site.PairingAddress, locale);
        Assert.True(await site.RunUntil(async () => await phone.Locator("#filmList button").CountAsync() == 5), "the films were not listed");
        var film = await StartStageLights(phone);
        var keys = site.Host.FindComponent<PlayerKeys>()!;
        Assert.Equal(mute, await phone.TextContentAsync("#mute"));
        Assert.Equal("100", await phone.InputValueAsync("#volume"));

        await phone.Locator("#volume").FillAsync("40");
        Assert.True(site.RunUntil(() => film.Volume == 40), "the slider did not set the volume: " + film.Volume);
        Assert.True(site.RunUntil(() => keys.volumeBar!.alpha == 1f), "the cinema shows no volume bar"); // as after + or −
        await phone.ClickAsync("#mute");
        Assert.True(site.RunUntil(() => film.Muted), "the mute button did not mute");
        Assert.True(await site.RunUntil(async () => await phone.GetAttributeAsync("#mute", "aria-pressed") == "true"), "the page did not show the mute");
        // Muting leaves the volume alone: the page still shows 40 while the sound is off.
        Assert.Equal("40", await phone.TextContentAsync("#volumeValue"));
        await phone.ScreenshotAsync(new() { Path = Path.Combine(shots, $"remote-sound-{locale}.png"), FullPage = true });

        // The cinema's own keys: M unmutes, + steps to 50, and the page follows.
        keys.SetMuted(false);
        // From 40, one step has to give the 50 expected below.
        keys.SetVolume(keys.videoManager!.Volume + keys.volumeStep);
        // Both values are asked for in one condition, so the wait ends only when the page shows
        // the new volume and the lifted mute together.
        Assert.True(await site.RunUntil(async () => await phone.InputValueAsync("#volume") == "50" && await phone.GetAttributeAsync("#mute", "aria-pressed") == "false"),
            "the page did not follow the cinema's keys");
        Assert.Equal((50, false), (film.Volume, film.Muted));
        Assert.Equal("", await phone.TextContentAsync("#status"));
    }

    /// <summary>Taps Stage Lights on the list and lets its scripted film play; the page then shows it playing.</summary>
    private async Task<ScriptedMediaBackend> StartStageLights(IPage phone)
    {
        await phone.ClickAsync("#filmList button:has-text('Stage Lights')");
        // The backend exists only after the command has been dispatched in a frame, so it has to
        // be waited for before it can be scripted.
        Assert.True(site.RunUntil(() => site.Opened("Film3.mp4") != null), "the film was not opened");
        var film = site.Opened("Film3.mp4")!;
        // The scripted backend reports nothing by itself: without a length and a first frame the
        // cinema would not go on to the player.
        film.Prepare(95_000);
        film.ShowFirstFrame();
        // Waits for the player panel, for input to be enabled again and for the film to run, so
        // that a caller's next command does not fall into the change of panels.
        Assert.True(site.RunUntil(() => site.Menu.currentPanel == site.Menu.videoPlayerInterface && !site.Menu.disableInput && !film.IsPaused), "the film did not start");
        // "Pause" in both languages.
        Assert.True(await site.RunUntil(async () => await phone.TextContentAsync("#playPause") == "Pause"), "the page did not show the playing film");
        return film;
    }

    /// <summary>A portrait phone-sized page of the given language, opened at the address.</summary>
    private Task<IPage> Phone(string address, string locale) => browser.Open(address, locale);
}

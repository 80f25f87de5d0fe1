/*
 * Runs the cinema scene in a headless host with scripted media and sends it commands over real
 * HTTP as a paired phone would. The constructor lays out content, one film of the user's own and
 * its cached poster in a temporary folder, then loads the scene; a test turns the remote on before
 * sending requests. An accepted command is queued and takes effect in later frames, so tests post
 * it, check the status, then step frames with RunUntil until the effect shows. State, Command and
 * Send wrap the requests and use the current token unless a test passes another.
 */
using System.Net;
using System.Text;
using Cinesky.App.Tests.Arena;
using Cinesky.App.Tests.Menu;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Remote;

/// <summary>The cinema scene of content/ run headless on scripted media, driven by the phone remote over real sockets.</summary>
[Collection(DispatcherQueue.Name)]
public sealed class PhoneRemoteTests : IDisposable
{
    /// <summary>
    /// One client shared by the tests of the class; the timeout turns an answer that never comes
    /// into a failure rather than a hang.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ScriptedMediaBackendFactory media = new();
    private readonly HeadlessHost headless;
    /// <summary>
    /// The root for the copied content, data folder, films and layouts of one test, deleted in
    /// Dispose.
    /// </summary>
    private readonly string persistent = Directory.CreateTempSubdirectory("cinesky-remote-").FullName;

    // A 1x1 PNG, the poster of the first demo film and of the user's film.
    private static readonly byte[] Poster = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
    private readonly LibraryFilm ownFilm;

    /// <summary>
    /// The order matters: folders, posters and services are in place before the scene is loaded,
    /// and the scene is stepped once before a test touches its components.
    /// </summary>
    public PhoneRemoteTests()
    {
        // The dispatcher's queue is static and outlives a test, so it is emptied here and again in
        // Dispose.
        Dispatcher.Reset();
        CinemaSceneTests.MakeMenuMusic(Cinesky.TestSupport.Repository.Root);
        // The repository's content with posters of its own: Film1 has one, the others none.
        var content = Cinesky.TestSupport.CinemaContent.Make(persistent, alsoOwn: FilmTile.PosterFolder);
        Directory.CreateDirectory(Path.Combine(content, "assets", FilmTile.PosterFolder));
        File.WriteAllBytes(Path.Combine(content, "assets", FilmTile.PosterFolder, "Film1.png"), Poster);
        var data = Path.Combine(persistent, "data");
        var paths = new AppPaths(data, Path.Combine(content, "assets"), content);
        // Settings live in memory, so each test starts without stored values and leaves none
        // behind.
        headless = new HeadlessHost(1.0 / 60, paths, SettingsStore.InMemory(), new SystemInfo { Language = "English" });
        headless.Services.Register<IMediaBackendFactory>(media);
        // One film of the user's own, with its poster in the poster cache.
        var films = Directory.CreateDirectory(Path.Combine(persistent, "films")).FullName;
        ownFilm = new LibraryFilm { Path = Path.Combine(films, "Harbour.Walk.mp4"), Folder = films, Probe = new FilmProbe { Width = 3840, Height = 1920, DurationSeconds = 75 } };
        // A single byte is enough: the media backend is scripted, and the size and duration come
        // from the probe above.
        File.WriteAllBytes(ownFilm.Path, [1]);
        var library = new FilmLibrary(new LayoutCorrections(Path.Combine(persistent, "layouts.json"))) { Folders = [films] };
        library.Put(ownFilm);
        headless.Services.Register(library);
        Directory.CreateDirectory(Path.Combine(data, Posters.FolderName));
        File.WriteAllBytes(Posters.PathFor(data, ownFilm, library.LayoutOf(ownFilm).Layout), Poster);
        ScriptedDownloadService.On(headless.Services);
        // Port 0 makes the system pick a free port, so runs do not collide; the port in use is
        // then read from BoundPort.
        var loader = new SceneLoader(typeof(MenuManager).Assembly) { Variables = { ["playlistPort"] = "0", ["remotePort"] = "0" } };
        foreach (var root in loader.LoadNamed(headless.Host, "cinema"))
        {
            headless.Add(root);
        }
        headless.Step();
        // Keeps the server on the loopback address. It has to be set before TurnOn, which the
        // tests call themselves.
        Remote.listenAddress = "127.0.0.1";
    }

    private SceneHost Host => headless.Host;
    private MenuManager Menu => Host.FindComponent<MenuManager>()!;
    private PhoneRemote Remote => Host.FindComponent<PhoneRemote>()!;
    /// <summary>
    /// Built anew at each use, because the port is known only once the remote has been turned on.
    /// </summary>
    private string Base => $"http://127.0.0.1:{Remote.BoundPort}";

    [Fact]
    public async Task A_paired_phone_starts_a_film_pauses_seeks_and_leaves_it_through_the_menus_own_buttons()
    {
        Assert.False(Remote.IsOn); // off until the user turns it on
        Remote.TurnOn();
        // Two seconds of cinema time at 60 frames a second, for the menu to settle and the state
        // to be filled.
        headless.Step(120);

        var films = await State();
        Assert.Contains("\"playing\":false", films);
        Assert.Contains("{\"id\":\"Film3\",\"title\":\"Stage Lights\",\"shelf\":null,\"poster\":false}", films);

        // OK means the command was accepted, not carried out; the film opens in the frames that
        // RunUntil steps next.
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"start\",\"film\":\"Film3\"}")).StatusCode);
        Assert.True(RunUntil(() => media.Created.Any(b => b.Request?.Location.Contains("Film3.mp4", StringComparison.Ordinal) == true)), "the film was not opened");
        var film = media.Created.First(b => b.Request?.Location.Contains("Film3.mp4", StringComparison.Ordinal) == true);
        // The scripted backend does nothing by itself, so the test plays its part: it reports a
        // film of 120,000 ms and then a first frame.
        film.Prepare(120_000);
        film.ShowFirstFrame();
        // All three are awaited, since the player panel may be current while input is still
        // disabled or the film still paused.
        Assert.True(RunUntil(() => Menu.currentPanel == Menu.videoPlayerInterface && !Menu.disableInput && film.IsPaused == false), "the film did not start");
        // The remote's state counts in seconds, so the backend's 120,000 ms appear as 120.
        Assert.True(RunUntil(() => Remote.State is { Playing: true, Paused: false, Duration: 120 }));
        Assert.Equal("Stage Lights", Remote.State.Title);

        // The subtitle buttons' choice reaches the film that plays.
        var player = Host.Find("Video")!.GetComponent<MediaPlayer>()!;
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"subtitles\",\"language\":\"de\"}")).StatusCode);
        // Checks the file the player holds and not just the stored setting, since the choice must
        // reach a film that is already playing.
        Assert.True(RunUntil(() => player.SubtitleLocation?.EndsWith("Film3_de.srt", StringComparison.Ordinal) == true), "the subtitles did not change");
        Assert.Equal("de", Host.Settings.GetString(SettingsKeys.LanguageSubtitle));
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"subtitles\",\"language\":\"Off\"}")).StatusCode);
        Assert.True(RunUntil(() => player.SubtitleLocation == null), "the subtitles stayed on");

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"pause\"}")).StatusCode);
        // Pausing from the phone also brings up the player interface, and resuming hides it again.
        Assert.True(RunUntil(() => Menu.videoInterfaceVisible && film.IsPaused), "the player interface did not come up");
        Assert.True(Menu.videoPlayerInterface!.IsShown);

        // Seconds on the wire become milliseconds in the player: 30 must arrive as 30,000.
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"seek\",\"seconds\":30}")).StatusCode);
        Assert.True(RunUntil(() => film.TimeMilliseconds == 30_000), "no seek");
        Assert.True(RunUntil(() => Host.Find("Menu/Player/Timeline/TimeCurrent")!.GetComponent<Label>()!.text.Contains("30", StringComparison.Ordinal)));
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"back\"}")).StatusCode);
        // One step back is ten seconds, from 30,000 to 20,000 ms, with a tolerance of 1 ms for
        // rounding.
        Assert.True(RunUntil(() => Math.Abs(film.TimeMilliseconds - 20_000) < 1), "no step back (J's)");
        Assert.True(film.IsPaused); // a paused film stays paused, as after a click on the seek bar

        // Recentre is the player interface's button: the rig turns so the head looks at the film's front.
        Host.Find("XR Rig/Head")!.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"recentre\"}")).StatusCode);
        // The rig starts unrotated, so any other rotation shows that the recentring took place.
        Assert.True(RunUntil(() => Host.Find("XR Rig")!.Rotation != System.Numerics.Quaternion.Identity), "the view was not recentred");

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"play\"}")).StatusCode);
        Assert.True(RunUntil(() => !Menu.videoInterfaceVisible && !film.IsPaused), "the film did not resume");

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"leave\"}")).StatusCode);
        // Leaving ends at the menu panel of the film that was started, and input must be enabled
        // again.
        Assert.True(RunUntil(() => Menu.currentPanel?.SceneObject.Path.StartsWith("Menu/Film3", StringComparison.Ordinal) == true && !Menu.disableInput), "the film was not left");
        Assert.True(RunUntil(() => Remote.State.Playing == false));
        // The token grants control of the cinema, so it must not reach the log during the whole
        // session.
        Assert.DoesNotContain(headless.Log.Lines, l => l.Message.Contains(Remote.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// BadRequest is for a body that cannot be understood: broken JSON, an unknown command, a
    /// missing or wrongly typed value, or a number out of range, such as 1e400, which no finite
    /// double can hold. Conflict is for a well-formed command that cannot be done now, such as
    /// seeking with no film playing or starting a film that is not on offer.
    /// </summary>
    [Theory]
    [InlineData("no json", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"explode\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"seek\",\"seconds\":NaN}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"seek\",\"seconds\":\"10\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"seek\",\"seconds\":-1}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"seek\",\"seconds\":1e400}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"seek\",\"seconds\":10}", HttpStatusCode.Conflict)] // no film plays
    [InlineData("{\"command\":\"pause\"}", HttpStatusCode.Conflict)]
    [InlineData("{\"command\":\"start\",\"film\":\"Film9\"}", HttpStatusCode.Conflict)]
    [InlineData("{\"command\":\"start\",\"film\":\"../Settings\"}", HttpStatusCode.Conflict)]
    [InlineData("{\"command\":\"subtitles\",\"language\":\"fr\"}", HttpStatusCode.Conflict)]
    [InlineData("{\"command\":\"volume\",\"level\":101}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"volume\",\"level\":-1}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"volume\",\"level\":50.5}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"volume\",\"level\":\"50\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"volume\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"mute\",\"muted\":\"yes\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"command\":\"mute\"}", HttpStatusCode.BadRequest)]
    public async Task A_bad_command_is_refused_with_its_reason_and_changes_nothing(string body, HttpStatusCode expected)
    {
        Remote.TurnOn();
        headless.Step(120);
        // Panel and settings are remembered before the request, to be compared with what they are
        // afterwards.
        var panel = Menu.currentPanel;
        var settings = (Host.Settings.GetString(SettingsKeys.Language), Host.Settings.GetString(SettingsKeys.LanguageSubtitle));
        var video = Host.FindComponent<VideoManager>()!;

        var answer = await Command(body);
        // A command queued by mistake would run within this second, before the checks below.
        headless.Step(60);

        Assert.Equal(expected, answer.StatusCode);
        // The refusal must carry some text for the phone to show, whatever its wording.
        Assert.NotEmpty(await answer.Content.ReadAsStringAsync());
        Assert.Same(panel, Menu.currentPanel);
        Assert.Equal(settings, (Host.Settings.GetString(SettingsKeys.Language), Host.Settings.GetString(SettingsKeys.LanguageSubtitle)));
        Assert.Equal((100, false), (video.Volume, video.Muted));
        // The key must not exist at all, so writing even the default volume of 100 would fail
        // here.
        Assert.False(Host.Settings.HasKey(SettingsKeys.Volume));
        Assert.Equal(0, Remote.WaitingCommands);
    }

    [Fact]
    public async Task Volume_and_mute_from_the_phone_do_what_the_keys_do_and_the_state_shows_the_cinemas_sound()
    {
        Remote.TurnOn();
        headless.Step(120);
        var video = Host.FindComponent<VideoManager>()!;
        var keys = Host.FindComponent<PlayerKeys>()!;
        var player = Host.Find("Video")!.GetComponent<MediaPlayer>()!;
        Assert.Contains("\"volume\":100,\"muted\":false", await State());

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"volume\",\"level\":30}")).StatusCode);
        Assert.True(RunUntil(() => video.Volume == 30), "the volume was not set");
        // The value has to pass from VideoManager on to the MediaPlayer that makes the sound.
        Assert.Equal((30, false), (player.Volume, player.Muted));
        // The volume is stored as well, as a change that should last.
        Assert.Equal(30, Host.Settings.GetInt(SettingsKeys.Volume));
        // The volume bar is drawn from the new value a frame later, so one more step is needed
        // before reading it.
        headless.Step();
        Assert.Equal("Volume 30 %", keys.volumeBarText!.text); // the volume bar shows it, as after + or −
        Assert.Equal(1f, keys.volumeBar!.alpha);

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"mute\",\"muted\":true}")).StatusCode);
        Assert.True(RunUntil(() => video.Muted), "the sound was not muted");
        Assert.True(player.Muted);
        // Muting keeps the volume at 30 instead of setting it to 0, so unmuting can return to it.
        Assert.True(RunUntil(() => Remote.State is { Volume: 30, Muted: true }));
        Assert.Contains("\"volume\":30,\"muted\":true", await State());

        // M in the cinema: the phone's state follows.
        keys.SetMuted(false);
        Assert.True(RunUntil(() => Remote.State is { Muted: false }));
        Assert.Contains("\"volume\":30,\"muted\":false", await State());
    }

    [Fact]
    public async Task The_films_come_as_the_menu_groups_them_with_their_posters_and_a_film_of_ones_own_starts_as_its_tile_starts_it()
    {
        Remote.TurnOn();
        headless.Step(120);

        var films = Remote.State.Films;
        // The demo films come first, in this order and without a shelf; the user's own film
        // follows as the fourth.
        Assert.Equal(["Film1", "Film2", "Film3"], films.Take(3).Select(f => f.Id));
        Assert.All(films.Take(3), f => Assert.Null(f.Shelf));
        var own = films[3];
        // The title comes from the file name, Harbour.Walk.mp4 without its extension and with the
        // dot as a space, and the shelf is the name of the folder.
        Assert.Equal(("Harbour Walk", "films", true), (own.Title, own.Shelf, own.Poster)); // on its folder's shelf
        // The id is opaque, file- and 20 hex digits, so the phone can name the film without being
        // told where it is stored.
        Assert.Matches("^file-[0-9a-f]{20}$", own.Id);
        Assert.DoesNotContain("Harbour.Walk", await State(), StringComparison.Ordinal); // the page never learns the path
        Assert.Equal([true, false, false], films.Take(3).Select(f => f.Poster));

        // One poster comes from the content's assets and the other from the poster cache; both are
        // served by the same route with the same bytes and type.
        foreach (var id in new[] { "Film1", own.Id })
        {
            var poster = await Send(HttpMethod.Get, "/remote/poster/" + id, null, Remote.Token);
            Assert.Equal(HttpStatusCode.OK, poster.StatusCode);
            Assert.Equal("image/png", poster.Content.Headers.ContentType?.MediaType);
            Assert.Equal(Poster, await poster.Content.ReadAsByteArrayAsync());
        }
        // Posters need the token too: neither a missing one nor a well-formed wrong one gets the
        // picture.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, "/remote/poster/Film1", null, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, "/remote/poster/Film1", null, "0123456789abcdef0123456789abcdef")).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await Command($"{{\"command\":\"start\",\"film\":\"{own.Id}\"}}")).StatusCode);
        // The id from the state must lead back to exactly the user's file.
        Assert.True(RunUntil(() => media.Created.Any(b => b.Request?.Location == ownFilm.Path)), "the film of one's own was not opened");
        Assert.True(RunUntil(() => Menu.currentPanel == Menu.videoPlayerInterface));
    }

    [Theory]
    [InlineData("Film2")] // a film without a poster
    [InlineData("Film9")]
    [InlineData("")]
    [InlineData("..%2F..%2Fsettings.json")]
    [InlineData("../../../../etc/passwd")]
    [InlineData("Film1/../../data/settings.json")]
    [InlineData("%2Fetc%2Fpasswd")]
    public async Task A_poster_is_only_ever_one_of_the_films_on_offer_and_no_path_of_the_request_is_read(string id)
    {
        Remote.TurnOn();
        headless.Step(120);

        // Sent as it stands: a client would take the dot segments out of the path.
        var answer = await Task.Run(() => Cinesky.App.Tests.Http.RawHttp.SendText(Remote.BoundPort,
            $"GET /remote/poster/{id} HTTP/1.1\r\nHost: x\r\n{PhoneRemote.TokenHeader}: {Remote.Token}\r\n\r\n"));

        // The same status and text answer a film without a poster, an unknown id and a path, so
        // the answer does not tell these cases apart.
        Assert.StartsWith("HTTP/1.1 404", answer, StringComparison.Ordinal);
        Assert.EndsWith("\r\n\r\nNo poster for that film.", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_the_token_or_with_an_old_one_the_answer_is_403_and_nothing_happens()
    {
        Remote.TurnOn();
        headless.Step(120);
        // Kept before NewCode replaces it, to prove later that the old token no longer works.
        var old = Remote.Token;

        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, "/remote/state", null, null)).StatusCode);
        // A wrong token of the right length and alphabet, so the refusal depends on the value and
        // not on the form.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Post, "/remote/command", "{\"command\":\"subtitles\",\"language\":\"de\"}", "0123456789abcdef0123456789abcdef")).StatusCode);
        Remote.NewCode();
        Assert.NotEqual(old, Remote.Token);
        Assert.Matches("^[0-9a-f]{32}$", Remote.Token);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Post, "/remote/command", "{\"command\":\"subtitles\",\"language\":\"de\"}", old)).StatusCode);
        // Gives a refused command a second in which it would show if it had been queued after all.
        headless.Step(60);
        Assert.Equal(SettingsKeys.SubtitleOff, Host.Settings.GetString(SettingsKeys.LanguageSubtitle));
        Assert.Equal(0, Dispatcher.QueueLength);

        // The new code works, from a second phone as well, and presses the subtitle button.
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"subtitles\",\"language\":\"de\"}")).StatusCode);
        // The same command that was refused above now works, so the refusals were due to the token
        // alone.
        Assert.True(RunUntil(() => Host.Settings.GetString(SettingsKeys.LanguageSubtitle) == "de"));
        // The page holds no secret and is served to anyone who asks while the remote is on.
        var page = await Send(HttpMethod.Get, "/remote/", null, null);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.DoesNotContain(Remote.Token, await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.DoesNotContain(headless.Log.Lines, l => l.Message.Contains(Remote.Token, StringComparison.Ordinal) || l.Message.Contains(old, StringComparison.Ordinal));

        // Read while the server is running, to try the same port again after it is off.
        var port = Remote.BoundPort;
        Remote.TurnOff();
        // With the listener gone the connection itself fails, so the client throws instead of
        // returning a status.
        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync($"http://127.0.0.1:{port}/remote/"));
    }

    [Fact]
    public async Task A_flood_is_bounded_the_commands_past_the_bound_are_refused_503()
    {
        // Lowered so that five quick commands are enough to pass the bound.
        Remote.maxPendingCommands = 3;
        Remote.TurnOn();
        headless.Step(120);

        var answers = new List<HttpStatusCode>();
        // No frame is stepped between the posts, so nothing is taken from the queue: the first
        // three fill it and the last two get 503.
        foreach (var language in new[] { "de", "en", "Off", "de", "en" })
        {
            answers.Add((await Command($"{{\"command\":\"subtitles\",\"language\":\"{language}\"}}")).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable], answers);
        // These frames empty the queue. Off was the third command, so finding it as the setting
        // shows that de and en ran before it and the refused two did not run.
        headless.Step(10);
        Assert.Equal(SettingsKeys.SubtitleOff, Host.Settings.GetString(SettingsKeys.LanguageSubtitle)); // the three taken, in order
        // Once the queue has drained, commands are accepted again; the refusal is not permanent.
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"subtitles\",\"language\":\"en\"}")).StatusCode);
    }

    [Fact]
    public void On_a_port_another_program_holds_the_remote_stays_off_and_says_why()
    {
        // Port 0 lets the system choose a free port, which this listener then holds while the
        // remote is told to use the same one.
        var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            Remote.port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var panel = Host.FindComponent<PhoneRemotePanel>()!;

            // Goes through the panel, so the test covers both the failed start and what the user
            // then sees: no address, and the Off part of the menu still showing.
            panel.TurnOn();

            Assert.False(Remote.IsOn);
            Assert.Equal("", panel.Address);
            Assert.True(Host.Find("Menu/Remote/Off")!.ActiveSelf);
            Assert.Contains(headless.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Phone remote not turned on: port", StringComparison.Ordinal));
        }
        finally
        {
            // Frees the port even when an assertion fails.
            taken.Stop();
        }
    }

    [Fact]
    public async Task The_pairing_panel_shows_the_address_and_New_code_ends_the_old_ones_access()
    {
        var panel = Host.FindComponent<PhoneRemotePanel>()!;
        panel.TurnOn();
        var first = panel.Address;
        var token = Remote.Token;

        // The token stands after the #, a part of the address that browsers do not send to the
        // server when they fetch the page.
        Assert.Matches("^http://[0-9.]+:[0-9]+/remote/#[0-9a-f]{32}$", first);
        Assert.EndsWith("#" + token, first, StringComparison.Ordinal);
        Assert.Equal(first, Host.Find("Menu/Remote/On/Address")!.GetComponent<Label>()!.text);
        Assert.True(Host.Find("Menu/Remote/On")!.ActiveSelf);
        // The address contains the token, so a new code must change what the panel shows as well
        // as what the server accepts.
        panel.NewCode();
        Assert.NotEqual(first, panel.Address);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, "/remote/state", null, token)).StatusCode);
        panel.TurnOff();
        Assert.Equal("", panel.Address);
        Assert.False(Remote.IsOn);
    }

    /// <summary>
    /// The host goes before the folder, because it runs on paths inside it.
    /// </summary>
    public void Dispose()
    {
        headless.Dispose();
        Dispatcher.Reset();
        Directory.Delete(persistent, recursive: true);
    }

    /// <summary>
    /// Reads the state as the phone receives it, as JSON text, where Remote.State gives the object
    /// inside the cinema. It fails at once unless the answer is OK.
    /// </summary>
    private async Task<string> State()
    {
        var answer = await Send(HttpMethod.Get, "/remote/state", null, Remote.Token);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The token is read at each call, so after NewCode the new one is sent.
    /// </summary>
    private Task<HttpResponseMessage> Command(string body) => Send(HttpMethod.Post, "/remote/command", body, Remote.Token);

    /// <summary>
    /// A null token leaves the header out altogether, which is how a phone that was never paired is
    /// played; a null body sends no content.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? body, string? token)
    {
        using var request = new HttpRequestMessage(method, Base + path);
        if (body != null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        if (token != null)
        {
            request.Headers.Add(PhoneRemote.TokenHeader, token);
        }
        // Awaited here and not returned as a task, since the using would otherwise dispose the
        // request while it is still being sent.
        return await Http.SendAsync(request);
    }

    /// <summary>Runs frames until the condition holds, for at most 20 seconds of the cinema's time.</summary>
    private bool RunUntil(Func<bool> condition)
    {
        // The condition is tested before each frame, so one that already holds costs no step; 1200
        // frames at 60 a second make the 20 seconds.
        for (var frame = 0; frame < 1200; frame++)
        {
            if (condition())
            {
                return true;
            }
            headless.Step();
        }
        // One last look, for a condition that became true in the final frame.
        return condition();
    }
}

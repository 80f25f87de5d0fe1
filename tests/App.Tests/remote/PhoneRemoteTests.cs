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
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ScriptedMediaBackendFactory media = new();
    private readonly HeadlessHost headless;
    private readonly string persistent = Directory.CreateTempSubdirectory("cinesky-remote-").FullName;

    public PhoneRemoteTests()
    {
        Dispatcher.Reset();
        var content = Path.Combine(Cinesky.TestSupport.Repository.Root, "content");
        CinemaSceneTests.MakeMenuMusic(Cinesky.TestSupport.Repository.Root);
        var paths = new AppPaths(persistent, Path.Combine(content, "assets"), content);
        headless = new HeadlessHost(1.0 / 60, paths, SettingsStore.InMemory(), new SystemInfo { Language = "English" });
        headless.Services.Register<IMediaBackendFactory>(media);
        ScriptedDownloadService.On(headless.Services);
        var loader = new SceneLoader(typeof(MenuManager).Assembly) { Variables = { ["playlistPort"] = "0", ["remotePort"] = "0" } };
        foreach (var root in loader.LoadNamed(headless.Host, "cinema"))
        {
            headless.Add(root);
        }
        headless.Step();
        Remote.listenAddress = "127.0.0.1";
    }

    private SceneHost Host => headless.Host;
    private MenuManager Menu => Host.FindComponent<MenuManager>()!;
    private PhoneRemote Remote => Host.FindComponent<PhoneRemote>()!;
    private string Base => $"http://127.0.0.1:{Remote.BoundPort}";

    [Fact]
    public async Task A_paired_phone_starts_a_film_pauses_seeks_and_leaves_it_through_the_menus_own_buttons()
    {
        Assert.False(Remote.IsOn); // off until the user turns it on
        Remote.TurnOn();
        headless.Step(120);

        var films = await State();
        Assert.Contains("\"playing\":false", films);
        Assert.Contains("{\"id\":\"Film3\",\"title\":\"Stage Lights\"}", films);

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"start\",\"film\":\"Film3\"}")).StatusCode);
        Assert.True(RunUntil(() => media.Created.Any(b => b.Request?.Location.Contains("Film3.mp4", StringComparison.Ordinal) == true)), "the film was not opened");
        var film = media.Created.First(b => b.Request?.Location.Contains("Film3.mp4", StringComparison.Ordinal) == true);
        film.Prepare(120_000);
        film.ShowFirstFrame();
        Assert.True(RunUntil(() => Menu.currentPanel == Menu.videoPlayerInterface && !Menu.disableInput && film.IsPaused == false), "the film did not start");
        Assert.True(RunUntil(() => Remote.State is { Playing: true, Paused: false, Duration: 120 }));
        Assert.Equal("Stage Lights", Remote.State.Title);

        // The subtitle buttons' choice reaches the film that plays.
        var player = Host.Find("Video")!.GetComponent<MediaPlayer>()!;
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"subtitles\",\"language\":\"de\"}")).StatusCode);
        Assert.True(RunUntil(() => player.SubtitleLocation?.EndsWith("Film3_de.srt", StringComparison.Ordinal) == true), "the subtitles did not change");
        Assert.Equal("de", Host.Settings.GetString(SettingsKeys.LanguageSubtitle));
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"subtitles\",\"language\":\"Off\"}")).StatusCode);
        Assert.True(RunUntil(() => player.SubtitleLocation == null), "the subtitles stayed on");

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"pause\"}")).StatusCode);
        Assert.True(RunUntil(() => Menu.videoInterfaceVisible && film.IsPaused), "the player interface did not come up");
        Assert.True(Menu.videoPlayerInterface!.IsShown);

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"seek\",\"seconds\":30}")).StatusCode);
        Assert.True(RunUntil(() => film.TimeMilliseconds == 30_000), "no seek");
        Assert.True(RunUntil(() => Host.Find("Menu/Player/Timeline/TimeCurrent")!.GetComponent<Label>()!.text.Contains("30", StringComparison.Ordinal)));
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"back\"}")).StatusCode);
        Assert.True(RunUntil(() => Math.Abs(film.TimeMilliseconds - 20_000) < 1), "no step back (J's)");
        Assert.True(film.IsPaused); // a paused film stays paused, as after a click on the seek bar

        // Recentre is the player interface's button: the rig turns so the head looks at the film's front.
        Host.Find("XR Rig/Head")!.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"recentre\"}")).StatusCode);
        Assert.True(RunUntil(() => Host.Find("XR Rig")!.Rotation != System.Numerics.Quaternion.Identity), "the view was not recentred");

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"play\"}")).StatusCode);
        Assert.True(RunUntil(() => !Menu.videoInterfaceVisible && !film.IsPaused), "the film did not resume");

        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"leave\"}")).StatusCode);
        Assert.True(RunUntil(() => Menu.currentPanel?.SceneObject.Path.StartsWith("Menu/Film3", StringComparison.Ordinal) == true && !Menu.disableInput), "the film was not left");
        Assert.True(RunUntil(() => Remote.State.Playing == false));
        Assert.DoesNotContain(headless.Log.Lines, l => l.Message.Contains(Remote.Token, StringComparison.Ordinal));
    }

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
    public async Task A_bad_command_is_refused_with_its_reason_and_changes_nothing(string body, HttpStatusCode expected)
    {
        Remote.TurnOn();
        headless.Step(120);
        var panel = Menu.currentPanel;
        var settings = (Host.Settings.GetString(SettingsKeys.Language), Host.Settings.GetString(SettingsKeys.LanguageSubtitle));

        var answer = await Command(body);
        headless.Step(60);

        Assert.Equal(expected, answer.StatusCode);
        Assert.NotEmpty(await answer.Content.ReadAsStringAsync());
        Assert.Same(panel, Menu.currentPanel);
        Assert.Equal(settings, (Host.Settings.GetString(SettingsKeys.Language), Host.Settings.GetString(SettingsKeys.LanguageSubtitle)));
        Assert.Equal(0, Remote.WaitingCommands);
    }

    [Fact]
    public async Task Without_the_token_or_with_an_old_one_the_answer_is_403_and_nothing_happens()
    {
        Remote.TurnOn();
        headless.Step(120);
        var old = Remote.Token;

        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, "/remote/state", null, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Post, "/remote/command", "{\"command\":\"subtitles\",\"language\":\"de\"}", "0123456789abcdef0123456789abcdef")).StatusCode);
        Remote.NewCode();
        Assert.NotEqual(old, Remote.Token);
        Assert.Matches("^[0-9a-f]{32}$", Remote.Token);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Post, "/remote/command", "{\"command\":\"subtitles\",\"language\":\"de\"}", old)).StatusCode);
        headless.Step(60);
        Assert.Equal(SettingsKeys.SubtitleOff, Host.Settings.GetString(SettingsKeys.LanguageSubtitle));
        Assert.Equal(0, Dispatcher.QueueLength);

        // The new code works, from a second phone as well, and presses the subtitle button.
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"subtitles\",\"language\":\"de\"}")).StatusCode);
        Assert.True(RunUntil(() => Host.Settings.GetString(SettingsKeys.LanguageSubtitle) == "de"));
        // The page holds no secret and is served to anyone who asks while the remote is on.
        var page = await Send(HttpMethod.Get, "/remote/", null, null);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.DoesNotContain(Remote.Token, await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.DoesNotContain(headless.Log.Lines, l => l.Message.Contains(Remote.Token, StringComparison.Ordinal) || l.Message.Contains(old, StringComparison.Ordinal));

        var port = Remote.BoundPort;
        Remote.TurnOff();
        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync($"http://127.0.0.1:{port}/remote/"));
    }

    [Fact]
    public async Task A_flood_is_bounded_the_commands_past_the_bound_are_refused_503()
    {
        Remote.maxPendingCommands = 3;
        Remote.TurnOn();
        headless.Step(120);

        var answers = new List<HttpStatusCode>();
        foreach (var language in new[] { "de", "en", "Off", "de", "en" })
        {
            answers.Add((await Command($"{{\"command\":\"subtitles\",\"language\":\"{language}\"}}")).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable], answers);
        headless.Step(10);
        Assert.Equal(SettingsKeys.SubtitleOff, Host.Settings.GetString(SettingsKeys.LanguageSubtitle)); // the three taken, in order
        Assert.Equal(HttpStatusCode.OK, (await Command("{\"command\":\"subtitles\",\"language\":\"en\"}")).StatusCode);
    }

    [Fact]
    public void On_a_port_another_program_holds_the_remote_stays_off_and_says_why()
    {
        var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            Remote.port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var panel = Host.FindComponent<PhoneRemotePanel>()!;

            panel.TurnOn();

            Assert.False(Remote.IsOn);
            Assert.Equal("", panel.Address);
            Assert.True(Host.Find("Menu/Remote/Off")!.ActiveSelf);
            Assert.Contains(headless.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Phone remote not turned on: port", StringComparison.Ordinal));
        }
        finally
        {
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

        Assert.Matches("^http://[0-9.]+:[0-9]+/remote/#[0-9a-f]{32}$", first);
        Assert.EndsWith("#" + token, first, StringComparison.Ordinal);
        Assert.Equal(first, Host.Find("Menu/Remote/On/Address")!.GetComponent<Label>()!.text);
        Assert.True(Host.Find("Menu/Remote/On")!.ActiveSelf);
        panel.NewCode();
        Assert.NotEqual(first, panel.Address);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, "/remote/state", null, token)).StatusCode);
        panel.TurnOff();
        Assert.Equal("", panel.Address);
        Assert.False(Remote.IsOn);
    }

    public void Dispose()
    {
        headless.Dispose();
        Dispatcher.Reset();
        Directory.Delete(persistent, recursive: true);
    }

    private async Task<string> State()
    {
        var answer = await Send(HttpMethod.Get, "/remote/state", null, Remote.Token);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    private Task<HttpResponseMessage> Command(string body) => Send(HttpMethod.Post, "/remote/command", body, Remote.Token);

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
        return await Http.SendAsync(request);
    }

    /// <summary>Runs frames until the condition holds, for at most 20 seconds of the cinema's time.</summary>
    private bool RunUntil(Func<bool> condition)
    {
        for (var frame = 0; frame < 1200; frame++)
        {
            if (condition())
            {
                return true;
            }
            headless.Step();
        }
        return condition();
    }
}

/*
 * Drives GameManager through its message entry point, AddPlayer and the inbox, and checks joins,
 * tank names, commands, logging, the join address and keyboard control in the development
 * environment. A message is text whose first line is "new player" or a tank's name and whose
 * second line is the new name or a command. Two joins fill the arena, and commands count only once
 * the game runs, half a second later. Each test has its own ArenaRig and steps its frames by hand,
 * so a result that needs time shows up only after a Step or AdvanceSeconds.
 */
using Cinesky.App.Tests.Http;
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

[Collection(DispatcherQueue.Name)]
public sealed class GameTests : IDisposable
{
    private readonly ArenaRig rig = new();

    private GameManager Game => rig.Game;

    [Fact]
    public void The_first_join_is_red_the_second_blue_and_commands_count_from_half_a_second_later()
    {
        rig.Headless.Step();
        Assert.True(Game.AddPlayer("Anna"));
        var anna = rig.Tank("Anna");
        Assert.Equal("1/2 Joined", rig.LobbyText.text);
        Assert.Equal(GameManager.Player1Color, Body(anna).material!.Color);

        Game.OnMessage("new player\nBen");
        Assert.Equal("2/2 Joined", rig.LobbyText.text);
        Assert.Equal(GameManager.Player2Color, Body(rig.Tank("Ben")).material!.Color);
        Assert.Equal(Color.White, ArenaRig.SharedBodyMaterial.Color); // the template's material stays as it was

        // Both tanks have joined but the half second has not passed, so the command is dropped,
        // not kept for later. The two advances add up to 0.48 and 0.52 seconds, one on each side
        // of the 0.5 at which the lobby closes.
        Game.OnMessage("Anna\nStartEngineL");
        Assert.False(anna.engineL);
        rig.Headless.AdvanceSeconds(0.48);
        Assert.True(rig.Lobby.ActiveSelf);
        rig.Headless.AdvanceSeconds(0.04);
        Assert.False(rig.Lobby.ActiveSelf);
        Game.OnMessage("Anna\nStartEngineL");
        Assert.True(anna.engineL);
        Assert.Same(anna.SceneObject, Game.player1);
    }

    [Fact]
    public void A_third_join_and_a_join_without_a_name_are_refused()
    {
        rig.StartGame();
        // Counted once both tanks are in, so a tank let in by mistake would show as one more root.
        var roots = rig.Host.Roots.Count;

        Assert.False(Game.AddPlayer("Cleo"));
        Game.OnMessage("new player\nDan");

        Assert.Equal(roots, rig.Host.Roots.Count);
        Assert.Equal("2/2 Joined", rig.LobbyText.text);
        // The first rig is full and would refuse a join whatever its name. An arena with free
        // places shows that the name alone is the reason here: space, tab and a control character
        // clean down to nothing.
        using var fresh = new ArenaRig();
        fresh.Headless.Step();
        Assert.False(fresh.Game.AddPlayer(" \t\u0007 "));
        fresh.Game.OnMessage("new player\n");
        Assert.Null(fresh.Game.player1);
    }

    /// <summary>
    /// Markup is kept as literal text, control characters are dropped and outer spaces trimmed. The
    /// last name has 45 characters and is cut after the 24th, in the middle of "any".
    /// </summary>
    [Theory]
    [InlineData("<b>Anna</b>", "<b>Anna</b>")]
    [InlineData("An\u0007na\r", "Anna")]
    [InlineData("  Anna  ", "Anna")]
    [InlineData("A name far longer than any phone screen shows", "A name far longer than a")]
    public void A_tank_is_named_in_plain_text_and_steered_by_the_name_as_typed(string typed, string shown)
    {
        rig.Headless.Step();
        Game.OnMessage("new player\n" + typed);
        Game.OnMessage("new player\nBen");
        rig.Headless.AdvanceSeconds(0.5);

        var tank = rig.Tank(shown);
        // The tank is found by its cleaned name above but addressed here by the typed one. Both
        // forms have to be kept, because a phone goes on sending what its user entered.
        Game.OnMessage(typed + "\nStartEngineR");

        Assert.True(tank.engineR);
    }

    /// <summary>
    /// Names of only U+FEFF or U+200B joined as invisible tanks, U+202E turned the text around it,
    /// and a letter with 10,000 combining marks or a 3,000-link joiner chain passed the 24-character
    /// cap as one character each.
    /// </summary>
    public static TheoryData<string, string, string> NamesThatShowNothingOrTooMuch => new()
    {
        { "byte-order mark alone", "\uFEFF", "" },
        { "zero-width space alone", "\u200B\u200B", "" },
        { "right-to-left override", "Anna\u202Enitram", "Annanitram" },
        { "joiners and direction marks inside", "A\u200Dn\u200En\u2066a", "Anna" },
        { "line and paragraph separators", "An\u2028n\u2029a", "Anna" },
        { "a letter under 10,000 marks", "a" + string.Concat(Enumerable.Repeat("\u0301", 10_000)), "a\u0301\u0301\u0301\u0301" },
        { "accents a language needs", "Ngu\u031B\u0303o\u031B\u0300i", "Ngu\u031B\u0303o\u031B\u0300i" },
        { "a 3,000-link joiner chain", string.Concat(Enumerable.Repeat("\U0001F468\u200D", 3000)), string.Concat(Enumerable.Repeat("\U0001F468", 24)) },
        { "a tag sequence", "\U0001F3F4\U000E0067\U000E0062\U000E007F Flag", "\U0001F3F4 Flag" },
    };

    /// <summary>
    /// Of the 10,000 marks on one letter four stay, while the two marks on each Vietnamese vowel
    /// are untouched. The chain loses its joiners and is cut to 24 characters of two UTF-16 units
    /// each, 48 units in all.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamesThatShowNothingOrTooMuch))]
    public void Names_are_cleaned_of_format_characters_and_mark_stacks_and_capped_in_utf16_units(string what, string typed, string clean)
    {
        var cleaned = TankName.Clean(typed);

        // Compared with Assert.True so that the failure text can carry the escaped name;
        // characters that show nothing would make a plain comparison unreadable.
        Assert.True(clean == cleaned, $"{what}: {Webling.ForLog(cleaned)}");
        Assert.True(cleaned.Length <= TankName.MaxUtf16Length, $"{what}: {cleaned.Length} UTF-16 units");
    }

    [Fact]
    public void Long_characters_are_cut_at_64_utf16_units_and_never_in_half()
    {
        // 24 characters of four units each (a letter with three marks) would take 96 units.
        var typed = string.Concat(Enumerable.Repeat("e\u0301\u0302\u0303", 30));

        // Here the cap in units bites before the cap of 24 characters: 64 units hold 16 characters
        // of four units each, and the 17th is left out whole.
        var cleaned = TankName.Clean(typed);

        Assert.Equal(string.Concat(Enumerable.Repeat("e\u0301\u0302\u0303", 16)), cleaned);
    }

    [Fact]
    public void A_join_under_an_invisible_name_is_refused()
    {
        rig.Headless.Step();

        Game.OnMessage("new player\n\uFEFF\u200B");

        Assert.Null(Game.player1);
    }

    /// <summary>A join after one tank fell and before the restart became player 2 and set the finished game running again.</summary>
    [Fact]
    public void A_join_between_the_game_over_and_the_restart_is_refused_and_the_inbox_says_why()
    {
        var (anna, ben) = rig.StartGame();
        // Takes one tank out and reports the game over directly, without a shell being fired. The
        // second that follows leaves the game ended but not yet restarted, the state in which
        // joins must be refused.
        rig.Host.Destroy(ben.SceneObject);
        Game.OnGameOver();
        rig.Headless.AdvanceSeconds(1);

        // Covers both ways in: the inbox refuses the post itself with 409 and the reason, and
        // GameManager refuses a join that reaches it directly. The content length of 15 is ten
        // bytes for "new player", one for the line feed and four for the name.
        var answer = RawHttp.SendText(rig.Inbox.BoundPort, "POST / HTTP/1.1\r\nContent-Length: 15\r\n\r\nnew player\nCleo");
        Game.OnMessage("new player\nDora"); // had it been queued before the game ended
        rig.Headless.AdvanceSeconds(1);

        Assert.Equal("HTTP/1.1 409 Conflict\r\nAccess-Control-Allow-Origin: *\r\n\r\nrestarting", answer);
        Assert.False(Game.isGameRunning);
        Assert.Equal("2/2 Joined", rig.LobbyText.text);
        Assert.DoesNotContain(rig.Host.Roots, r => r.Name is "Cleo" or "Dora");
        Assert.Contains("Arena: the game is restarting; 'Dora' was not let in.", rig.Headless.Log.Messages(LogLevel.Info));
        // Commands still reach the inbox as before.
        Assert.StartsWith("HTTP/1.1 200 OK", RawHttp.SendText(rig.Inbox.BoundPort, "POST / HTTP/1.1\r\nContent-Length: 16\r\n\r\nAnna\nStopEngineL"));
        _ = anna;
    }

    [Theory]
    [InlineData("Anna")]                     // no command line
    [InlineData("Anna\nJump")]               // not a command
    [InlineData("Cleo\nStartEngineL")]       // no such tank
    [InlineData("anna\nStartEngineL")]       // names compare exactly
    [InlineData("new player")]               // a join needs its line feed
    [InlineData("Anna\nstartenginel")]
    public void Malformed_messages_change_nothing(string message)
    {
        var (anna, ben) = rig.StartGame();

        Game.OnMessage(message);

        Assert.False(anna.engineL || anna.engineR || ben.engineL || ben.engineR);
        Assert.Equal(2, rig.Host.Roots.Count(r => r.GetComponent<Player>() != null));
        // A message is logged even when nothing comes of it, and in its escaped form.
        Assert.Contains("Received: " + Webling.ForLog(message), rig.Headless.Log.Messages(LogLevel.Info));
    }

    /// <summary>A message was logged raw: a CR LF in it forged a log line of its own, and ESC and NUL reached the file.</summary>
    [Fact]
    public void A_message_is_logged_escaped_so_it_cannot_forge_a_line()
    {
        Game.OnMessage("Anna\r\n2026-01-01 00:00:00.000 [error] forged\u001b[2J\0");

        // CR, LF, ESC and NUL each become a backslash, an x and two hex digits, so the whole
        // message stays within one log entry.
        var logged = Assert.Single(rig.Headless.Log.Messages(LogLevel.Info), m => m.StartsWith("Received: ", StringComparison.Ordinal));
        Assert.Equal(@"Received: Anna\x0D\x0A2026-01-01 00:00:00.000 [error] forged\x1B[2J\x00", logged);
    }

    [Fact]
    public void Each_command_runs_on_its_tank_and_lines_after_the_second_are_ignored()
    {
        var (anna, ben) = rig.StartGame();

        // The third line would switch the engine off again if it were read, so an engine still
        // running proves that only the second line counts.
        Game.OnMessage("Anna\nStartEngineL\nStopEngineL");
        Game.OnMessage("Ben\nStartEngineR");
        Assert.True(anna.engineL);
        Assert.True(ben.engineR);
        Game.OnMessage("Anna\nStopEngineL");
        Game.OnMessage("Ben\nStopEngineR");
        Game.OnMessage("Ben\nFireTankGun");

        Assert.False(anna.engineL || ben.engineR);
        // A tank starts with three shells, so one shot leaves two.
        Assert.Equal(2, ben.ammo);
    }

    [Fact]
    public void Commands_are_ignored_before_the_game_runs()
    {
        rig.Headless.Step();
        Game.OnMessage("new player\nAnna");

        Game.OnMessage("Anna\nFireTankGun");

        Assert.Equal(3, rig.Tank("Anna").ammo);
        Assert.Empty(rig.Shells);
    }

    [Fact]
    public void Spawn_points_lie_on_the_stage_floor()
    {
        rig.Headless.Step();
        // The points are random, so one draw could land on the stage by luck; 200 draws make a
        // wrong range likely to show.
        for (var i = 0; i < 200; i++)
        {
            var p = Game.GetRandomSpawnpoint();
            Assert.InRange(p.X, -10f, 10f);
            Assert.InRange(p.Z, -10f, 10f);
            Assert.Equal(0f, p.Y);
        }
    }

    [Fact]
    public void The_join_address_names_this_host_and_the_web_servers_port()
    {
        rig.Headless.Step();
        // The join address carries two ports: the web server's, from which the phone loads the
        // page, and the inbox's in the query, to which the page posts. Both are read from the
        // running servers.
        var port = rig.Host.FindComponent<StaticWebServer>()!.Server!.LocalEndpoint.Port;

        // The rig's inbox listens on a free port, not the page's 1234: the address names it.
        Assert.Equal($"http://{new NetworkUtility().Ip}:{port}/?inbox={rig.Host.FindComponent<InboxEndpoint>()!.BoundPort}", Game.JoinAddress);
        Assert.Equal(Game.JoinAddress, rig.Host.Find("Arena/Lobby/JoinAddress")!.GetComponent<Label>()!.text);
        Assert.Contains(rig.Headless.Log.Messages(LogLevel.Warning), m => m.StartsWith("Arena: no QR-code service is set", StringComparison.Ordinal));
    }

    [Fact]
    public void A_web_server_listening_on_an_address_phones_reach_gives_the_lobby_that_address()
    {
        using var headless = new HeadlessHost(0.02);
        var arena = ArenaScenes.Small(phonePage: true);
        // A documentation address no interface here holds, so it cannot be the one this host would name; the server is left unstarted.
        var web = arena.GetComponent<StaticWebServer>()!;
        (web.listenAddress, web.port, web.StartStopAutomatically) = ("192.0.2.7", 8080, false);
        headless.Host.Add(arena);
        try
        {
            headless.Step();
            var game = arena.GetComponent<GameManager>()!;

            Assert.Equal($"http://192.0.2.7:8080/?inbox={arena.GetComponent<InboxEndpoint>()!.BoundPort}", game.JoinAddress);
            Assert.Equal(game.JoinAddress, arena.Find("Lobby/JoinAddress")!.GetComponent<Label>()!.text);
        }
        finally
        {
            // This arena is built without an ArenaRig, so the test stops its servers itself, and
            // does so in a finally block so that a failed assertion leaves none listening.
            ArenaScenes.StopServers(headless.Host);
        }
    }

    [Fact]
    public void The_lobby_counts_the_joined_tanks_in_the_interface_language()
    {
        var texts = rig.Host.Services.Localization();
        // Reads the sheet from the repository's own content, so the test also fails when the
        // German text there changes. The language is chosen before the first frame and the join,
        // which then writes the lobby text in it.
        texts.LoadSheet(File.ReadAllText(Path.Combine(Repository.Root, "content", "resources", "Localization", "arena.csv")), ',');
        texts.CurrentLanguage = "German";
        rig.Headless.Step();

        Assert.True(Game.AddPlayer("Anna"));
        Assert.Equal("1/2 beigetreten", rig.LobbyText.text);
    }

    [Fact]
    public void In_the_development_environment_the_editor_player_drives_with_the_number_keys_at_once()
    {
        using var dev = new ArenaRig(development: true);
        dev.Headless.Step();
        // In development the editor's player has a tank after the first frame, and the game runs
        // without a second join or the half-second wait.
        var tank = dev.Tank(GameManager.EditorPlayerName);

        Assert.True(tank.isKeyboardControllable);
        Assert.True(dev.Game.isGameRunning);
        Assert.False(dev.Lobby.ActiveSelf);
        Assert.Contains("Please build the game to remote control it from your smartphone.\nUse the number keys 1, 2, 3 to control the tank in the Editor.", dev.Headless.Log.Messages(LogLevel.Info));
        Assert.Contains("Join a second player by visiting: " + dev.Game.JoinAddress, dev.Headless.Log.Messages(LogLevel.Info));

        ArenaRig.Place(tank, 0, 0, 0);
        var keyboard = dev.Host.Input.Keyboard;
        keyboard.Press(Key.Digit1);
        keyboard.Press(Key.Digit3);
        // Keys 1 and 3 held together drive the tank straight ahead. From the origin at heading 0,
        // half a second takes it 5 units along Z, which is 10 units a second.
        dev.Headless.AdvanceSeconds(0.5);
        keyboard.Release(Key.Digit1);
        keyboard.Release(Key.Digit3);
        dev.Headless.Step();
        Assert.Equal(5f, tank.SceneObject.Position.Z, 2);

        keyboard.Press(Key.Digit2);
        // The key is down and up again before any frame runs, so the shot depends on the press
        // being remembered, not on the key still being held.
        keyboard.Release(Key.Digit2);
        dev.Headless.Step(2);
        Assert.Equal(2, tank.ammo);
    }

    [Fact]
    public void A_fire_key_pressed_in_a_frame_without_a_fixed_step_fires_once_at_the_next()
    {
        using var dev = new ArenaRig(development: true);
        dev.Headless.FrameSeconds = 0.005; // four frames to a fixed step
        dev.Headless.Step();
        var tank = dev.Tank(GameManager.EditorPlayerName);
        var keyboard = dev.Host.Input.Keyboard;
        // Lines the clocks up so that a fixed step has just run. At 0.005 seconds a frame and 0.02
        // a fixed step, the next frame then has none due, which is the gap the press has to
        // survive.
        dev.Headless.StepUntil(() => dev.Host.Clock.Ticks == dev.Host.Clock.FixedTicks, "a frame that starts with a fixed step");

        keyboard.Press(Key.Digit2);
        keyboard.Release(Key.Digit2);
        dev.Headless.Step(); // no fixed step is due in this frame
        Assert.Equal(3, tank.ammo);
        // Eight frames cover 0.04 seconds, or two fixed steps. A press that was not used up by the
        // first would fire again at the second and leave one shell instead of two.
        dev.Headless.Step(8);

        Assert.Equal(2, tank.ammo);
    }

    [Fact]
    public void A_fire_key_pressed_in_a_frame_with_several_fixed_steps_fires_once()
    {
        using var dev = new ArenaRig(development: true);
        dev.Headless.Step();
        var tank = dev.Tank(GameManager.EditorPlayerName);
        var keyboard = dev.Host.Input.Keyboard;
        // Set after the first frame, so the tank already exists. If the press counted in each of
        // the three steps, one frame could use up all three shells.
        dev.Headless.FrameSeconds = 0.06; // three fixed steps in each frame

        keyboard.Press(Key.Digit2);
        dev.Headless.Step();
        keyboard.Release(Key.Digit2);
        dev.Headless.Step();

        Assert.Equal(2, tank.ammo);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The coloured mesh sits on a child named "Tank", below the object that holds the Player.
    /// </summary>
    private static MeshRenderer Body(Player tank) => tank.SceneObject.Find("Tank")!.GetComponent<MeshRenderer>()!;
}

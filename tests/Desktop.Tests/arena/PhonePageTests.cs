/*
 * Drives the arena's phone page in Chromium while the test itself runs the arena's frames. xUnit
 * makes a new instance of the class for each test, so InitializeAsync gives each its own site and
 * browser. A tap on the page only sends a post; the game acts on it while frames run, so game
 * state is awaited with site.RunUntil, whereas messages on the page are awaited with Playwright.
 * RefuseFirstPosts swaps the inbox's handler to play a busy server.
 */
using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;
using Microsoft.Playwright;

namespace Cinesky.Desktop.Tests.Arena;

/// <summary>
/// Two phone-sized pages of the system's Chromium open the arena's page from its web server, join
/// and play a whole game against the arena running headless with its real servers.
/// </summary>
[Collection(ArenaCollection.Name)]
public sealed class PhonePageTests : IAsyncLifetime
{
    private readonly string shots = Directory.CreateTempSubdirectory("cinesky-phone-").FullName;
    private ArenaSite site = null!;
    private PhoneBrowser browser = null!;

    public async Task InitializeAsync()
    {
        site = new ArenaSite();
        browser = await PhoneBrowser.Launch();
    }

    /// <summary>
    /// The browser goes first, so that no page is still open when the servers it talks to stop.
    /// </summary>
    public async Task DisposeAsync()
    {
        await browser.DisposeAsync();
        site.Dispose();
        Directory.Delete(shots, recursive: true);
    }

    [Fact]
    public async Task Two_phones_join_drive_and_fire_until_one_wins_and_the_arena_starts_over()
    {
        // Phone returns only once the tank exists, so Anna has joined before Ben starts.
        var anna = await Phone("Anna");
        var ben = await Phone("Ben");
        Assert.True(site.RunUntil(() => site.Game.isGameRunning), "the game never started");
        Assert.Equal("2/2 Joined", site.Host.Find("Lobby/Status")!.GetComponent<Label>()!.text);
        await anna.ScreenshotAsync(new() { Path = Path.Combine(shots, "phone.png") });

        // Face to face, 7 units apart, as two players would turn to each other.
        var (red, blue) = (site.Tank("Anna")!, site.Tank("Ben")!);
        // Heading 0 looks along +Z and 180 back along -Z, so the tanks face each other on the line
        // x = 0.
        ArenaTestPlaces.Put(red, 0, -6, 0);
        ArenaTestPlaces.Put(blue, 0, 4, 180);

        await Hold(anna, "#left", "#right");
        Assert.True(site.RunUntil(() => red.engineL && red.engineR), "the engines never started");
        // 18 frames of 1/60 s make 3 units, from z -6 to about -3. The waits for the engines run
        // frames too, which can add a little, so the checks below take ranges rather than exact
        // places.
        site.Headless.Step(18); // 0.3 s at 10 units a second
        await Release(anna, "#left", "#right");
        Assert.True(site.RunUntil(() => !red.engineL && !red.engineR), "the engines never stopped");
        // The left engine's post comes first, so the tank may turn a little before it runs straight.
        Assert.InRange(red.SceneObject.Position.Z, -4.5f, -2.5f);
        Assert.InRange(Vector3.Distance(red.SceneObject.Position, new Vector3(0, 0, -6)), 2.5f, 3.5f);

        ArenaTestPlaces.Put(red, 0, -3, 0); // aimed at the blue tank again

        // Shot 1 must leave 2 rounds and 2 lives, shot 3 none. Each hit is awaited before the next
        // tap, so the counts stay in step; IsDestroyed is asked first because the last hit may
        // already have removed the tank.
        for (var shot = 1; shot <= 3; shot++)
        {
            await Tap(anna, "#fire");
            Assert.True(site.RunUntil(() => red.ammo == 3 - shot), $"shot {shot} was not fired");
            Assert.True(site.RunUntil(() => blue.IsDestroyed || blue.lives == 3 - shot), $"shot {shot} did not hit");
        }
        // The loop also ends when lives reach 0, which may come before the tank is destroyed.
        Assert.True(blue.IsDestroyed || site.RunUntil(() => blue.IsDestroyed));

        var winner = site.Host.Find("GameOver/Text")!;
        Assert.True(site.RunUntil(() => winner.ActiveSelf), "no winner was named");
        Assert.Equal("Anna wins!", winner.GetComponent<Label>()!.text);
        // site.Game looks the component up anew on each read, so a different instance shows that
        // the arena was replaced, not merely reset.
        var finished = site.Game;
        Assert.True(site.RunUntil(() => site.Game != finished), "the arena did not start over");
        Assert.Null(site.Game.player1);
        Assert.Empty(await StatusErrors(anna));
        Assert.Empty(await StatusErrors(ben));
    }

    [Fact]
    public async Task The_page_says_so_when_a_post_does_not_reach_the_arena()
    {
        var phone = await Phone("Cleo");
        // Stopped only after the phone has joined, so that the press of the fire button is the
        // post that fails. No frames are run from here on: the message has to come from the page
        // alone.
        site.Host.FindComponent<InboxEndpoint>()!.Server!.Stop();

        await Tap(phone, "#fire");

        var status = phone.Locator("#status.error");
        await status.WaitForAsync(new() { Timeout = 10_000 });
        Assert.StartsWith("Not delivered:", await status.TextContentAsync());
    }

    /// <summary>A busy arena answers 503 without taking the post: the page sends it once more after a short wait.</summary>
    [Fact]
    public async Task A_press_the_busy_arena_refused_once_is_sent_again_and_delivered()
    {
        var phone = await Phone("Cleo");
        // Installed after joining, so the count starts with the press below.
        var posts = RefuseFirstPosts(1);
        var delivered = new List<string>();
        // Added beside the game's own listeners. The body is the player's name, a line feed and
        // the command.
        site.Host.FindComponent<InboxEndpoint>()!.postRequestHandler.AddListener((_, body) => delivered.Add(body));

        await Tap(phone, "#fire");

        Assert.True(site.RunUntil(() => delivered.Contains("Cleo\nFireTankGun")), "the second try did not arrive");
        // Two posts are the refused one and its repeat; a third would mean that the page sent the
        // press again after it was taken.
        Assert.Equal(2, Volatile.Read(ref posts.Count));
        Assert.Empty(await StatusErrors(phone));
    }

    [Fact]
    public async Task A_press_refused_twice_is_not_delivered_and_the_page_says_so()
    {
        var phone = await Phone("Cleo");
        // Refuses every post, so a count of 2 at the end shows that the page gives up after its
        // second try.
        var posts = RefuseFirstPosts(int.MaxValue);

        await Tap(phone, "#fire");

        var status = phone.Locator("#status.error");
        await status.WaitForAsync(new() { Timeout = 10_000 });
        Assert.StartsWith("Not delivered: HTTP 503", await status.TextContentAsync());
        Assert.Equal(2, Volatile.Read(ref posts.Count));
    }

    /// <summary>
    /// A class, so that the handler and the test share one counter, with a field because
    /// Interlocked and Volatile need a reference to it.
    /// </summary>
    private sealed class PostCount
    {
        public int Count;
    }

    /// <summary>The inbox answers its next <paramref name="refusals"/> posts as a full queue does, then as usual.</summary>
    private PostCount RefuseFirstPosts(int refusals)
    {
        var inbox = site.Host.FindComponent<InboxEndpoint>()!;
        var posts = new PostCount();
        // Increment returns the new count: with 1 refusal, post 1 is refused (1 <= 1) and post 2
        // goes to the inbox's own OnRequest. The handler stays in place for the rest of the test.
        inbox.Server!.requestHandler = request => Interlocked.Increment(ref posts.Count) <= refusals ? Busy() : inbox.OnRequest(request);
        return posts;
    }

    /// <summary>
    /// The page comes from the web server's port and posts to the inbox's, which is another origin
    /// to the browser. Without this header the page's script could not read the status, and "HTTP
    /// 503" could not be shown.
    /// </summary>
    private static Webling.Response Busy()
    {
        var response = new Webling.Response(Webling.StatusCode.SERVICE_UNAVAILABLE);
        response.Headers.Add(InboxEndpoint.AllowOriginHeader, "*");
        return response;
    }

    [Fact]
    public async Task A_phone_joining_while_the_game_restarts_is_told_so_and_may_join_again()
    {
        await Phone("Anna");
        await Phone("Ben");
        Assert.True(site.RunUntil(() => site.Game.isGameRunning), "the game never started");
        // Ends the game without playing it. No frame is run after this, so the frame loop cannot
        // carry the restart further while the late phone asks.
        site.Game.OnGameOver();

        // Opened directly, because the Phone helper insists that a tank appears.
        var late = await browser.Open(site.PageAddress, "en-GB");
        await late.FillAsync("#name", "Cleo");
        await late.ClickAsync("#joinButton");

        var status = late.Locator("#status.error");
        await status.WaitForAsync(new() { Timeout = 10_000 });
        Assert.Equal("The game is restarting. Join again in a few seconds.", await status.TextContentAsync());
        Assert.True(await late.Locator("#joinButton").IsVisibleAsync());
        await late.ScreenshotAsync(new() { Path = Path.Combine(shots, "phone-restarting.png") });
        Assert.Null(site.Tank("Cleo"));
    }

    [Fact]
    public async Task The_page_speaks_german_to_a_german_phone()
    {
        // The locale given here is what the page has to go by; the Phone helper would open it in
        // English.
        var page = await browser.Open(site.PageAddress, "de-DE");

        Assert.Equal("Beitreten", await page.Locator("#joinButton").TextContentAsync());
        await page.FillAsync("#name", "Dora");
        await page.ClickAsync("#joinButton");
        Assert.True(site.RunUntil(() => site.Tank("Dora") != null), "the German phone did not join");
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "phone-de.png") });
        Assert.Equal("FEUER", await page.Locator("#fire").TextContentAsync());
    }

    /// <summary>
    /// Opens the page, joins and runs frames until the arena has a tank of that name. Names must
    /// differ within a site, since Tank returns the first match and a second phone of the same name
    /// would pass at once.
    /// </summary>
    private async Task<IPage> Phone(string name)
    {
        var page = await browser.Open(site.PageAddress, "en-GB");
        await page.FillAsync("#name", name);
        await page.ClickAsync("#joinButton");
        Assert.True(site.RunUntil(() => site.Tank(name) != null), $"{name} did not join");
        Assert.True(await page.Locator("#fire").IsVisibleAsync());
        return page;
    }

    /// <summary>
    /// Sends touchstart without its touchend, so the buttons stay down until Release, which a
    /// Playwright tap could not do. Events go out in the order of the arguments.
    /// </summary>
    private static async Task Hold(IPage page, params string[] buttons)
    {
        foreach (var button in buttons)
        {
            await page.Locator(button).DispatchEventAsync("touchstart");
        }
    }

    private static async Task Release(IPage page, params string[] buttons)
    {
        foreach (var button in buttons)
        {
            await page.Locator(button).DispatchEventAsync("touchend");
        }
    }

    private static async Task Tap(IPage page, string button)
    {
        await Hold(page, button);
        await Release(page, button);
    }

    /// <summary>
    /// Gives "" unless the status element carries the error class, so an ordinary status text does
    /// not count as an error.
    /// </summary>
    private static async Task<string> StatusErrors(IPage page) =>
        await page.Locator("#status.error").CountAsync() == 0 ? "" : await page.Locator("#status").TextContentAsync() ?? "";
}

internal static class ArenaTestPlaces
{
    /// <summary>
    /// Sets the place directly, on the ground (y = 0), with the heading in degrees about the
    /// vertical axis.
    /// </summary>
    public static void Put(Player tank, float x, float z, float heading)
    {
        tank.SceneObject.Position = new Vector3(x, 0, z);
        tank.SceneObject.Rotation = EulerAngles.ToQuaternion(0, heading, 0);
    }
}

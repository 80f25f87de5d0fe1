/*
 * Sends real HTTP requests over loopback to an InboxEndpoint and checks both ends: the answer the
 * client gets and what the listeners receive. The server answers a post at once and queues it in
 * the Dispatcher; a later headless.Step raises it on the main thread, one post per frame. Tests
 * therefore post first, then step, then look at the received list. Raw sockets are used where the
 * exact bytes of the answer matter.
 */
using System.Net;
using System.Text;
using Cinesky.App.Tests.Http;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

[Collection(DispatcherQueue.Name)]
public sealed class InboxTests : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly HeadlessHost headless;
    private readonly InboxEndpoint inbox;
    private readonly List<(string Url, string Body)> received = [];

    public InboxTests()
    {
        Dispatcher.Reset();
        headless = new HeadlessHost();
        var root = new SceneObject("Arena");
        root.AddComponent<Dispatcher>();
        inbox = root.AddComponent(new InboxEndpoint { port = 0, listenAddress = "127.0.0.1" });
        // Runs inside Step on the test's own thread, so the plain list needs no lock.
        inbox.postRequestHandler.AddListener((url, body) => received.Add((url, body)));
        headless.Add(root);
    }

    private int Port => inbox.BoundPort;

    [Fact]
    public async Task Three_posts_of_one_frame_reach_the_listeners_over_three_frames_in_order()
    {
        foreach (var body in new[] { "one", "two", "three" })
        {
            // Each post is awaited before the next is sent, which fixes the order they are queued
            // in.
            await Post("/msg", body);
        }
        Assert.Equal(3, Dispatcher.QueueLength);

        var seen = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            headless.Step();
            seen.Add(received.Count);
        }

        // One queued action runs per frame, so the count grows by one for three frames and the
        // fourth finds nothing left.
        Assert.Equal([1, 2, 3, 3], seen);
        Assert.Equal([("/msg", "one"), ("/msg", "two"), ("/msg", "three")], received);
    }

    [Fact]
    public void A_post_is_answered_at_once_with_200_the_open_origin_and_no_body()
    {
        var answer = RawHttp.SendText(Port, "POST /any/path?x=1 HTTP/1.1\r\nHost: x\r\nContent-Type: text/plain\r\nContent-Length: 0\r\n\r\n");

        Assert.Equal("HTTP/1.1 200 OK\r\nAccess-Control-Allow-Origin: *\r\n\r\n", answer);
        Assert.Empty(received); // raised on the main thread, not yet
        headless.Step();
        Assert.Equal([("/any/path?x=1", "")], received);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void Other_methods_are_answered_500_and_raise_nothing(string method)
    {
        var answer = RawHttp.SendText(Port, $"{method} / HTTP/1.1\r\nHost: x\r\n\r\n");
        // Three frames would be enough to raise up to three queued actions, so an empty list means
        // that none was queued.
        headless.Step(3);

        Assert.Equal("HTTP/1.1 500 Internal Server Error\r\n\r\n", answer);
        Assert.Empty(received);
        Assert.Equal(0, Dispatcher.QueueLength);
        Assert.DoesNotContain(headless.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_browser_post_of_a_multi_line_message_keeps_its_line_feeds()
    {
        var response = await Post("/", "new player\nAnna");
        headless.Step();

        Assert.Equal("*", response.Headers.GetValues("Access-Control-Allow-Origin").Single());
        Assert.Equal([("/", "new player\nAnna")], received);
    }

    [Fact]
    public void Disabling_stops_the_server_and_enabling_starts_the_same_one_again()
    {
        var server = inbox.Server!;
        inbox.Enabled = false;
        Assert.False(server.IsRunning);

        inbox.Enabled = true;

        Assert.Same(server, inbox.Server);
        Assert.True(server.IsRunning);
        // Port asks the endpoint again instead of reusing an earlier number, since a server set to
        // port 0 may bind a different one when it starts again.
        Assert.StartsWith("HTTP/1.1 200 OK", RawHttp.SendText(Port, "POST / HTTP/1.1\r\nHost: x\r\n\r\n"));
    }

    [Fact]
    public void A_new_endpoint_binds_the_port_of_one_just_destroyed()
    {
        // The arena starts over by loading its scene again: the new endpoint takes the old one's port.
        var port = Port;
        // Serves one connection first, because a closed connection can linger on its port and get
        // in the way of the next bind.
        RawHttp.SendText(port, "POST / HTTP/1.1\r\nHost: x\r\n\r\n");
        headless.Host.Destroy(inbox.SceneObject);
        headless.Step();

        var again = new SceneObject("Again").AddComponent(new InboxEndpoint { port = port, listenAddress = "127.0.0.1" });
        headless.Add(again.SceneObject);

        Assert.True(again.Server!.IsRunning);
        Assert.StartsWith("HTTP/1.1 200 OK", RawHttp.SendText(port, "POST / HTTP/1.1\r\nHost: x\r\n\r\n"));
    }

    public void Dispose()
    {
        // A test may have stopped or destroyed the server already, so only a running one is
        // stopped here.
        if (inbox.Server is { IsRunning: true })
        {
            inbox.Server.Stop();
        }
        headless.Dispose();
        Dispatcher.Reset();
    }

    private async Task<HttpResponseMessage> Post(string path, string body)
    {
        var response = await Http.PostAsync($"http://127.0.0.1:{Port}{path}", new StringContent(body, Encoding.UTF8, "text/plain"));
        // Every post made through this helper must be accepted, so its callers check only the
        // headers and what was raised.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return response;
    }
}

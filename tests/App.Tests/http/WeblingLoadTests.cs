
namespace Cinesky.App.Tests.Http;

/// <summary>Tests that count the process's threads or change its working directory run alone.</summary>
[CollectionDefinition(nameof(ProcessWideState), DisableParallelization = true)]
public sealed class ProcessWideState;

[Collection(nameof(ProcessWideState))]
public class WeblingLoadTests
{
    [Fact]
    public async Task Two_thousand_requests_at_32_connections_are_all_answered()
    {
        using var server = new TestServer();
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 });
        var next = 0;
        var answered = 0;

        await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
        {
            for (var i = Interlocked.Increment(ref next); i <= 2000; i = Interlocked.Increment(ref next))
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{server.Port}/r{i}");
                request.Headers.ConnectionClose = true;
                using var response = await client.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                Assert.StartsWith($"GET /r{i}\n", body);
                Interlocked.Increment(ref answered);
            }
        }));

        Assert.Equal(2000, answered);
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(5), () => server.Server.OpenConnections == 0));
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(5), () => ConnectionWorkers.Count() == 0), "idle workers never ended");
    }

    [Fact]
    public void Five_hundred_silent_connections_are_closed_at_the_time_limit_and_their_threads_end()
    {
        // Idle workers of earlier tests end first, so the workers counted below are this server's.
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => ConnectionWorkers.Count() == 0), "earlier workers never ended");
        var acceptLoopsBefore = Threads.Named(AcceptThreadName);
        using var server = new TestServer(TestServer.Echo, TimeSpan.FromSeconds(2));
        var idle = Enumerable.Range(0, 500).Select(_ => RawHttp.Connect(server.Port)).ToList();
        try
        {
            // No request has arrived on any of them, so none holds a worker, however many the server has taken yet.
            Assert.Equal(0, ConnectionWorkers.Count());

            // Each is closed unanswered once its time is up (the client's own timeout would fail the read).
            Assert.All(idle, connection => Assert.Empty(RawHttp.ReadToEnd(connection)));
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => server.Server.OpenConnections == 0), server.Server.OpenConnections + " still open");
            Assert.Equal(0, ConnectionWorkers.Count());
            server.AssertStillAnswers();
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
        server.Server.Stop();
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => ConnectionWorkers.Count() == 0), ConnectionWorkers.Count() + " workers left");
        // The accept loop ends with the listener.
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => Threads.Named(AcceptThreadName) == acceptLoopsBefore),
            $"accept loops before {acceptLoopsBefore}, after {Threads.Named(AcceptThreadName)}");
    }

    private const string AcceptThreadName = "Webling accept";

    [Fact]
    public void A_peer_that_closes_before_sending_ends_its_worker_at_once()
    {
        using var server = new TestServer(TestServer.Echo, TimeSpan.FromSeconds(30));
        for (var i = 0; i < 50; i++)
        {
            RawHttp.Connect(server.Port).Dispose();
        }

        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(3), () => server.Server.OpenConnections == 0),
            server.Server.OpenConnections + " connections still waited on");
        server.AssertStillAnswers();
    }

    [Fact]
    public void A_worker_that_is_done_serves_the_next_connection_and_ends_when_none_comes()
    {
        // Idle workers of earlier tests end first, so the workers counted below are this server's.
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => ConnectionWorkers.Count() == 0), "earlier workers never ended");
        using var server = new TestServer();
        for (var i = 0; i < 50; i++)
        {
            server.AssertStillAnswers();
        }

        Assert.InRange(ConnectionWorkers.Count(), 0, 3);
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(5), () => ConnectionWorkers.Count() == 0), "idle workers never ended");
        server.AssertStillAnswers();
    }
}

using System.Collections.Concurrent;

namespace Cinesky.App.Tests.Http;

/// <summary>
/// One accept loop took every connection and, when its request had already come, answered it before
/// taking the next: short answers were served one at a time, and a request that had not come yet
/// went to another thread to be waited for. Several loops now take connections, and the system hands
/// a connection over once its request is there.
/// </summary>
public sealed class AcceptLoopTests
{
    [Fact]
    public void A_request_sent_with_its_connection_is_answered_by_the_loop_that_accepted_it()
    {
        var threads = new ConcurrentBag<string?>();
        using var server = new TestServer(request =>
        {
            threads.Add(Thread.CurrentThread.Name);
            return TestServer.Echo(request);
        });
        server.Server.handlerIsQuick = true;

        for (var i = 0; i < 20; i++)
        {
            server.AssertStillAnswers();
        }

        Assert.Equal(Enumerable.Repeat("Webling accept", 20), threads);
    }

    [Fact]
    public void Quick_answers_are_served_by_several_loops_at_once()
    {
        var inside = new CountdownEvent(Webling.Server.AcceptThreads);
        using var server = new TestServer(request =>
        {
            // Each handler holds its loop until all are inside: one loop at a time would never get there.
            inside.Signal();
            inside.Wait(TimeSpan.FromSeconds(10));
            return TestServer.Echo(request);
        });
        server.Server.handlerIsQuick = true;

        Parallel.For(0, Webling.Server.AcceptThreads, new ParallelOptions { MaxDegreeOfParallelism = Webling.Server.AcceptThreads },
            _ => server.AssertStillAnswers());

        Assert.True(inside.IsSet, $"{inside.CurrentCount} of {Webling.Server.AcceptThreads} requests never got in while the others were inside");
    }
}

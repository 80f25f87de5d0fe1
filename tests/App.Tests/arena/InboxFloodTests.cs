using System.Net.Sockets;
using System.Text;
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Arena;

/// <summary>
/// A flood of posts was answered 200 and queued without bound: after a minute the queue held
/// 566,838 actions, and a command posted then would have run hours later. The inbox now refuses
/// posts past its bound with 503 (and the open-origin header, so the page can read it).
/// </summary>
[Collection(DispatcherQueue.Name)]
public sealed class InboxFloodTests : IDisposable
{
    private const int Posts = 4000;
    private readonly ArenaRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task A_flood_is_refused_past_the_bound_and_a_command_after_it_runs_within_a_second()
    {
        var (anna, _) = rig.StartGame();
        var bound = rig.Inbox.maxQueuedPosts;
        var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        var answers = new System.Collections.Concurrent.ConcurrentBag<string>();
        var next = 0;
        // Eight phones' worth of connections, posting for a tank that is not there, as fast as they are answered.
        var flood = Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            while (Interlocked.Increment(ref next) <= Posts)
            {
                answers.Add(Post("Nobody\nStartEngineL"));
            }
        })));
        var longestQueue = 0;
        // The main thread goes on at its own pace meanwhile, one frame (and one action) at a time.
        while (!flood.IsCompleted)
        {
            longestQueue = Math.Max(longestQueue, Dispatcher.QueueLength);
            rig.Headless.Step();
            Thread.Sleep(16);
        }
        await flood;
        var memoryAfter = GC.GetTotalMemory(forceFullCollection: true);

        Assert.Equal(Posts, answers.Count);
        Assert.All(answers, answer => Assert.True(
            answer is "HTTP/1.1 200 OK\r\nAccess-Control-Allow-Origin: *\r\n\r\n" or "HTTP/1.1 503 Service Unavailable\r\nAccess-Control-Allow-Origin: *\r\n\r\n",
            answer));
        Assert.Contains(answers, answer => answer.StartsWith("HTTP/1.1 503", StringComparison.Ordinal));
        Assert.True(longestQueue <= bound, $"the queue held {longestQueue} actions, the bound is {bound}");
        Assert.True(memoryAfter - memoryBefore < 16 << 20, $"memory grew by {(memoryAfter - memoryBefore) >> 10} KiB");

        // Posted after the flood (once more a frame later if the queue is still full, as the page does):
        // it runs within a second's frames at 60 frames a second.
        while (!Post("Anna\nStartEngineL").StartsWith("HTTP/1.1 200", StringComparison.Ordinal))
        {
            rig.Headless.Step();
        }
        var frames = 0;
        while (!anna.engineL && frames <= 60)
        {
            rig.Headless.Step();
            frames++;
        }
        Assert.True(anna.engineL, "the command had not run after 60 frames");
    }

    private string Post(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"POST / HTTP/1.1\r\nHost: x\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\n\r\n";
        return Encoding.UTF8.GetString(RawHttp.Send(rig.Inbox.BoundPort, [.. Encoding.ASCII.GetBytes(head), .. bytes]));
    }
}

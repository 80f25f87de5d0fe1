using System.Collections.Concurrent;
using System.Reflection;

namespace Cinesky.App.Tests.Http;

/// <summary>The connection workers on their own: reuse, the cap, idling out, and work that comes as a worker gives up.</summary>
public sealed class WorkerThreadsTests
{
    private readonly string name = "wt-" + Guid.NewGuid().ToString("N")[..8];

    private static void WaitFor(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, what + " did not happen within 30 s");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_waiting_worker_takes_the_next_work_instead_of_a_new_thread()
    {
        var workers = new Webling.WorkerThreads(name) { IdleLifetime = TimeSpan.FromSeconds(30) };
        var ran = new ConcurrentQueue<int>();
        workers.Run(() => ran.Enqueue(Environment.CurrentManagedThreadId));
        WaitFor(() => ran.Count == 1 && Waiting(workers) == 1, "the first work");

        workers.Run(() => ran.Enqueue(Environment.CurrentManagedThreadId));
        WaitFor(() => ran.Count == 2, "the second work");

        Assert.Single(ran.Distinct());
        Assert.Equal(1, Threads.Named(name));
    }

    [Fact]
    public void At_most_64_workers_run_at_once_and_the_rest_wait_their_turn()
    {
        var workers = new Webling.WorkerThreads(name) { IdleLifetime = TimeSpan.FromMilliseconds(100) };
        using var release = new ManualResetEventSlim();
        var done = 0;
        for (var i = 0; i < 100; i++)
        {
            workers.Run(() =>
            {
                release.Wait();
                Interlocked.Increment(ref done);
            });
        }

        // Every thread there will be is made inside Run.
        Assert.Equal(Webling.WorkerThreads.MaxThreads, Threads.Named(name));
        release.Set();
        WaitFor(() => Volatile.Read(ref done) == 100, "all 100 works");
        WaitFor(() => Threads.Named(name) == 0, "the workers idling out");
    }

    [Fact]
    public void Workers_that_idled_out_leave_room_for_new_ones()
    {
        // Were an ended worker still counted, work after the 64th ending would wait for ever.
        var workers = new Webling.WorkerThreads(name) { IdleLifetime = TimeSpan.FromMilliseconds(5) };
        for (var i = 0; i < Webling.WorkerThreads.MaxThreads + 2; i++)
        {
            using var ran = new ManualResetEventSlim();
            workers.Run(ran.Set);
            Assert.True(ran.Wait(TimeSpan.FromSeconds(30)), $"work {i} did not run");
            WaitFor(() => Threads.Named(name) == 0, $"worker {i} idling out");
        }
    }

    [Fact]
    public void Work_that_comes_while_a_worker_gives_up_waiting_is_still_run()
    {
        var workers = new Webling.WorkerThreads(name) { IdleLifetime = TimeSpan.FromMilliseconds(50) };
        workers.Run(() => { });
        WaitFor(() => Waiting(workers) == 1, "the worker waiting");
        using var ran = new ManualResetEventSlim();

        // Holding the workers' lock past the idle lifetime: the worker's wait runs out, and it can only
        // look again once the new work is queued.
        var gate = typeof(Webling.WorkerThreads).GetField("gate", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(workers)!;
        lock (gate)
        {
            Thread.Sleep(300);
            workers.Run(ran.Set);
        }

        Assert.True(ran.Wait(TimeSpan.FromSeconds(30)), "the work was left in the queue");
    }

    private static int Waiting(Webling.WorkerThreads workers) =>
        (int)typeof(Webling.WorkerThreads).GetField("waiting", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(workers)!;
}

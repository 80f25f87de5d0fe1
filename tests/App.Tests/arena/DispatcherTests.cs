/*
 * Checks the process-wide action queue through a headless host: order, pace, failure and quit.
 * Actions append to a list, so its content shows both what ran and in which order. The queue is
 * static and outlives a test, so it is reset before and after each one.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

[Collection(DispatcherQueue.Name)]
public sealed class DispatcherTests : IDisposable
{
    private readonly HeadlessHost headless = new();
    private readonly List<string> ran = [];

    public DispatcherTests() => Dispatcher.Reset();

    [Fact]
    public void Instances_are_counted_while_they_live()
    {
        var first = AddDispatcher("First");
        AddDispatcher("Second");
        Assert.Equal(2, Dispatcher.DispatcherPresent);

        headless.Host.Destroy(first.SceneObject);
        headless.Step();

        Assert.Equal(1, Dispatcher.DispatcherPresent);
    }

    [Fact]
    public void Actions_queued_before_any_dispatcher_run_once_one_exists_oldest_first()
    {
        Dispatcher.Invoke(() => ran.Add("a"));
        Dispatcher.Invoke(() => ran.Add("b"));
        // Three frames pass but two warnings are expected: they match the two Invoke calls, not
        // the frames.
        headless.Step(3);
        Assert.Empty(ran);
        Assert.Equal(2, headless.Log.Messages(LogLevel.Warning).Count(m => m == "Create at least one Dispatcher!"));

        AddDispatcher("Late");
        // One instance takes one action a frame, so two actions need two frames.
        headless.Step(2);

        Assert.Equal(["a", "b"], ran);
    }

    [Fact]
    public void Each_instance_runs_one_action_a_frame_and_an_action_may_queue_more()
    {
        AddDispatcher("One");
        AddDispatcher("Two");
        // The first frame runs a and b, and a puts a2 behind the waiting c; the second frame runs
        // c, then a2.
        Dispatcher.Invoke(() => { ran.Add("a"); Dispatcher.Invoke(() => ran.Add("a2")); });
        Dispatcher.Invoke(() => ran.Add("b"));
        Dispatcher.Invoke(() => ran.Add("c"));

        headless.Step();
        Assert.Equal(["a", "b"], ran);
        headless.Step();
        Assert.Equal(["a", "b", "c", "a2"], ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_next_frame_takes_the_next_one()
    {
        AddDispatcher("Only");
        Dispatcher.Invoke(() => throw new InvalidOperationException("boom"));
        Dispatcher.Invoke(() => ran.Add("after"));

        // The throwing action uses up this frame's turn and is not retried.
        headless.Step();
        Assert.Contains(headless.Log.Messages(LogLevel.Error), m => m.Contains("boom"));
        headless.Step();

        Assert.Equal(["after"], ran);
    }

    [Fact]
    public void At_quit_the_queue_is_drained_in_order_and_closed_for_good()
    {
        AddDispatcher("Only");
        // Runs with an empty queue, so all three actions are still waiting at quit.
        headless.Step();
        Dispatcher.Invoke(() => ran.Add("a"));
        Dispatcher.Invoke(() => throw new InvalidOperationException("boom"));
        Dispatcher.Invoke(() => ran.Add("c"));

        headless.Host.Quit();
        // A single frame empties the queue here, so the limit of one action a frame does not hold
        // at quit, and the throwing action does not stop c.
        headless.Step();

        Assert.Equal(["a", "c"], ran);
        Assert.Equal(0, Dispatcher.QueueLength);
        var refused = Assert.Throws<InvalidOperationException>(() => Dispatcher.Invoke(() => ran.Add("late")));
        Assert.Equal("Dispatcher destroyed!", refused.Message);
    }

    [Fact]
    public void A_post_after_quit_fails_in_its_handler_so_it_gets_no_answer()
    {
        var inbox = AddDispatcher("Arena").SceneObject.AddComponent(new InboxEndpoint { StartStopAutomatically = false });
        headless.Host.Quit();
        headless.Step();

        var post = Webling.Request.TryParse("POST / HTTP/1.1\r\nHost: x\r\n\r\nStartEngineL")!;
        // The handler is called directly, without a server, and the queue's exception passes out
        // of it.
        var refused = Assert.Throws<InvalidOperationException>(() => inbox.OnRequest(post));

        Assert.Equal("Dispatcher destroyed!", refused.Message);
    }

    public void Dispose()
    {
        // Quitting leaves the static queue closed, so the reset comes last, once the host is gone.
        headless.Dispose();
        Dispatcher.Reset();
    }

    private Dispatcher AddDispatcher(string name) => headless.Add(new SceneObject(name)).AddComponent<Dispatcher>();
}

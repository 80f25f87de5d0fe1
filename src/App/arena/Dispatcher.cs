using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Runs actions from other threads on the main thread. The queue is one for the whole process:
/// any thread queues with <see cref="Invoke"/>; every live instance takes the oldest action once a
/// frame and runs it outside the lock, so an action may queue more. At quit the queue is drained
/// under the lock and closed for good.
/// </summary>
public sealed class Dispatcher : Component
{
    private static readonly object monitor = new();
    private static bool isApplicationQuitting;
    private static int dispatcherPresent;
    private static Queue<Action> taskQueue = new();

    /// <summary>The number of live instances.</summary>
    public static int DispatcherPresent
    {
        get
        {
            lock (monitor)
            {
                return dispatcherPresent;
            }
        }
    }

    /// <summary>Actions waiting to run.</summary>
    public static int QueueLength
    {
        get
        {
            lock (monitor)
            {
                return taskQueue.Count;
            }
        }
    }

    /// <summary>Queues an action for the main thread; fails with "Dispatcher destroyed!" once the application quits.</summary>
    public static void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (monitor)
        {
            if (isApplicationQuitting)
            {
                throw new InvalidOperationException("Dispatcher destroyed!");
            }
            if (dispatcherPresent == 0)
            {
                Log.Warning("Create at least one Dispatcher!");
            }
            taskQueue.Enqueue(action);
        }
    }

    /// <summary>
    /// Queues an action unless <paramref name="maxQueued"/> already wait; false (nothing queued) then.
    /// Fails as <see cref="Invoke"/> does once the application quits.
    /// </summary>
    public static bool TryInvoke(Action action, int maxQueued)
    {
        lock (monitor)
        {
            if (taskQueue.Count >= maxQueued && !isApplicationQuitting)
            {
                return false;
            }
            Invoke(action);
            return true;
        }
    }

    /// <summary>Back to the state of a fresh process, for a process (a test run) that runs many applications in turn.</summary>
    internal static void Reset()
    {
        lock (monitor)
        {
            isApplicationQuitting = false;
            dispatcherPresent = 0;
            taskQueue = new Queue<Action>();
        }
    }

    protected override void OnCreated()
    {
        lock (monitor)
        {
            dispatcherPresent++;
        }
    }

    protected override void OnFrame()
    {
        Action? action;
        lock (monitor)
        {
            if (!taskQueue.TryDequeue(out action))
            {
                return;
            }
        }
        Run(action);
    }

    protected override void OnQuit()
    {
        lock (monitor)
        {
            isApplicationQuitting = true;
            while (taskQueue.TryDequeue(out var action))
            {
                Run(action);
            }
        }
    }

    protected override void OnDestroyed()
    {
        lock (monitor)
        {
            dispatcherPresent--;
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Dispatcher: a queued action failed");
        }
    }
}

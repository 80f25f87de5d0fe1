using System.Collections.Concurrent;
using System.Diagnostics;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The one thread that calls the player for the media opened on it. The main thread's calls and
/// libvlc's events arrive as commands for one medium and run in order; a command for a medium
/// that is no longer the open one is dropped, so nothing of a closed medium reaches the next.
/// Between commands the open medium is ticked for the work that waits on time. After each
/// command and tick the medium publishes its snapshot and events for the main thread.
/// libvlc raises its events on the thread that makes a call, and their handlers only queue a
/// command, so a call made here never waits on itself.
/// </summary>
internal sealed class PlayerOwner : IDisposable
{
    private static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(20);

    private readonly BlockingCollection<Command> commands = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;

    /// <remarks>Thread: written by the owner thread, read on libvlc's threads too.</remarks>
    private volatile MediumCourse? current;

    public PlayerOwner()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "media player" };
        thread.Start();
    }

    private readonly record struct Command(MediumCourse? Course, Action<MediumCourse>? Run, bool Opens = false);

    /// <summary>The medium open on the player now; null while none is.</summary>
    /// <remarks>Thread: any.</remarks>
    public MediumCourse? Current => current;

    /// <summary>Makes <paramref name="course"/> the open medium and starts it.</summary>
    public void Open(MediumCourse course) => commands.Add(new Command(course, c => c.Start(), Opens: true));

    /// <summary>Runs <paramref name="command"/> on the owner thread if <paramref name="course"/> is still the open medium then.</summary>
    /// <remarks>Thread: any.</remarks>
    public void Post(MediumCourse course, Action<MediumCourse> command)
    {
        try
        {
            commands.Add(new Command(course, command));
        }
        catch (InvalidOperationException)
        {
            // The player is going away: there is nothing left to tell.
        }
    }

    /// <summary>Posts to the medium open now, for libvlc's events.</summary>
    /// <remarks>Thread: libvlc's threads.</remarks>
    public void PostToCurrent(Action<MediumCourse> command)
    {
        if (current is { } course)
        {
            Post(course, command);
        }
    }

    /// <summary>Runs the commands posted so far, then ends the thread.</summary>
    public void Dispose()
    {
        commands.CompleteAdding();
        thread.Join();
    }

    /// <remarks>Thread: the owner thread.</remarks>
    private void Run()
    {
        var nextTick = clock.Elapsed;
        while (true)
        {
            var wait = current == null ? Timeout.InfiniteTimeSpan : TimeSpan.FromTicks(Math.Max(0, (nextTick - clock.Elapsed).Ticks));
            var took = commands.TryTake(out var command, wait);
            if (!took && commands.IsCompleted)
            {
                return;
            }
            if (took)
            {
                if (command.Opens)
                {
                    current = command.Course;
                }
                if (current != null && ReferenceEquals(command.Course, current))
                {
                    Step(current, command.Run!);
                }
            }
            if (current != null && clock.Elapsed >= nextTick)
            {
                Step(current, c => c.Tick());
                nextTick = clock.Elapsed + TickInterval;
            }
        }
    }

    /// <remarks>Thread: the owner thread.</remarks>
    private void Step(MediumCourse course, Action<MediumCourse> work)
    {
        try
        {
            work(course);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Media: a player command failed");
        }
        course.Publish();
        if (course.State == MediumState.Closed)
        {
            current = null;
        }
    }
}

/*
 * Turns bursts of file system events into one callback. Watch keeps one FileSystemWatcher per
 * folder, and each event goes through Arm, which restarts a one-shot timer; the callback runs when
 * that timer runs out. Events arrive on other threads, so the watcher table, the timer and the
 * disposed flag are touched under one lock.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Watches the film folders (subfolders too) and, once a burst of changes has been quiet for the
/// delay, calls back once: a film copied in, renamed or removed is noticed without a restart.
/// </summary>
internal sealed class FolderWatcher(TimeSpan delay, Action changed) : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, FileSystemWatcher> watchers = new(StringComparer.Ordinal);
    /// <summary>
    /// Made without a due time, so it stays idle until Arm sets one; the callback runs on a pool
    /// thread without holding the gate.
    /// </summary>
    private readonly Timer quiet = new(_ => changed());
    private bool disposed;

    /// <summary>Watches exactly these folders from now on.</summary>
    public void Watch(IReadOnlyList<string> folders)
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            foreach (var gone in watchers.Keys.Except(folders).ToList())
            {
                watchers[gone].Dispose();
                watchers.Remove(gone);
            }
            // The filter runs as the loop goes, so a folder listed twice still gets one watcher. A
            // folder that failed has no entry and is tried again at the next call.
            foreach (var folder in folders.Where(f => !watchers.ContainsKey(f)))
            {
                try
                {
                    var watcher = new FileSystemWatcher(folder)
                    {
                        IncludeSubdirectories = true,
                        NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.Size | NotifyFilters.LastWrite,
                    };
                    watcher.Created += OnChange;
                    watcher.Deleted += OnChange;
                    watcher.Changed += OnChange;
                    watcher.Renamed += OnChange;
                    watcher.Error += (_, e) =>
                    {
                        Log.Warning($"Films: watching {FilmPaths.ForLog(folder)} failed ({e.GetException().Message}); the folder is read again.");
                        // With the entry gone, the next Watch call that lists this folder builds a
                        // new watcher.
                        Drop(folder);
                        Arm();
                    };
                    watcher.EnableRaisingEvents = true;
                    watchers[folder] = watcher;
                }
                catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
                {
                    Log.Warning($"Films: the folder {FilmPaths.ForLog(folder)} cannot be watched ({ex.Message}); changes show at the next start.");
                }
            }
        }
    }

    private void OnChange(object sender, FileSystemEventArgs e) => Arm();

    private void Arm()
    {
        lock (gate)
        {
            if (!disposed)
            {
                // Each event starts the wait afresh: with a 2 s delay, events at 0, 1 and 1.5 s
                // give one callback at 3.5 s.
                quiet.Change(delay, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private void Drop(string folder)
    {
        lock (gate)
        {
            if (watchers.Remove(folder, out var watcher))
            {
                watcher.Dispose();
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            // Handlers still waiting for the gate then see the flag and leave the disposed timer
            // alone.
            disposed = true;
            foreach (var watcher in watchers.Values)
            {
                watcher.Dispose();
            }
            watchers.Clear();
            quiet.Dispose();
        }
    }
}

using System.Diagnostics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Keeps the film library in step with the film folders, on a worker of its own so no frame
/// waits for it. It starts from the index (the films show at once), then walks the folders and
/// reads each new or changed file once with ffprobe, several at a time; unchanged files are not
/// read again. A change in a folder (the watcher), a folder coming back, or <see cref="Rescan"/>
/// starts another pass. Each problem is a line in the log and the pass goes on.
/// </summary>
internal sealed class LibraryScanner : IDisposable
{
    // A missing folder (an unplugged drive) is looked for again this often.
    private static readonly TimeSpan MissingFolderCheck = TimeSpan.FromSeconds(30);

    // While many files are read, the index is saved this often, so quitting keeps what was read.
    private static readonly TimeSpan IndexSaveInterval = TimeSpan.FromSeconds(5);

    private readonly FilmLibrary library;
    private readonly LibraryIndex index;
    private readonly int parallelProbes;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim requested = new(0);
    private readonly FolderWatcher watcher;
    private readonly object passGate = new();
    private Task? worker;
    private int passesDone;
    private bool ffprobeMissing;

    public LibraryScanner(FilmLibrary library, LibraryIndex index, TimeSpan watchDelay, int? parallelProbes = null)
    {
        this.library = library;
        this.index = index;
        this.parallelProbes = parallelProbes ?? Math.Clamp(Environment.ProcessorCount, 1, 8);
        watcher = new FolderWatcher(watchDelay, Rescan);
        library.FoldersChanged += Rescan;
    }

    /// <summary>How many passes over the folders have ended.</summary>
    public int PassesDone => Volatile.Read(ref passesDone);

    /// <summary>
    /// Shows the indexed films at once and starts the first pass in the background. The records of
    /// folders not listed now are kept too: a folder added again shows its films at once.
    /// </summary>
    public void Start()
    {
        var folders = library.Folders;
        library.PutAll(index.Load());
        Log.Info($"Films: {library.Films.Count} films from the index; reading the folders {string.Join(", ", folders.Select(FilmPaths.ForLog))}.");
        requested.Release();
        worker = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning).Unwrap();
    }

    /// <summary>Asks for another pass over the folders (after the one running, if any).</summary>
    public void Rescan()
    {
        if (requested.CurrentCount == 0)
        {
            requested.Release();
        }
    }

    private async Task Run()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var asked = await requested.WaitAsync(MissingFolderCheck, stop.Token);
                if (asked || library.MissingFolders.Any(Directory.Exists))
                {
                    await PassAsync(stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Films: a pass over the film folders failed");
                library.Progress = new ScanProgress(false, 0, 0);
            }
        }
    }

    private async Task PassAsync(CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var folders = library.Folders;
        var found = new Dictionary<string, (string Folder, FoundFile File)>(StringComparer.Ordinal);
        var present = new List<string>();
        foreach (var folder in folders)
        {
            var files = FolderWalk.Walk(folder, cancel);
            if (files == null)
            {
                if (library.SetMissing(folder, true))
                {
                    Log.Warning($"Films: the film folder {FilmPaths.ForLog(folder)} is not there (a drive unplugged?); its films are hidden until it is back.");
                }
                continue;
            }
            if (library.SetMissing(folder, false))
            {
                Log.Info($"Films: the film folder {FilmPaths.ForLog(folder)} is back.");
            }
            present.Add(folder);
            foreach (var file in files)
            {
                found.TryAdd(file.Path, (folder, file));
            }
        }
        watcher.Watch(present);
        ForgetGone(present, found);
        var toRead = found.Values.Where(f => library.Find(f.File.Path) is not { } known || !known.Matches(f.File.Size, f.File.ModifiedTicks) || known.Folder != f.Folder).ToList();
        var read = found.Count - toRead.Count;
        library.Progress = new ScanProgress(toRead.Count > 0, read, found.Count);
        var lastSave = Stopwatch.StartNew();
        await Parallel.ForEachAsync(toRead, new ParallelOptions { MaxDegreeOfParallelism = parallelProbes, CancellationToken = cancel }, async (item, token) =>
        {
            await ReadAsync(item.Folder, item.File, token);
            library.Progress = new ScanProgress(true, Interlocked.Increment(ref read), found.Count);
            lock (passGate)
            {
                if (lastSave.Elapsed > IndexSaveInterval)
                {
                    index.Save(library.AllFiles());
                    lastSave.Restart();
                }
            }
        });
        index.Save(library.AllFiles());
        library.Progress = new ScanProgress(false, found.Count, found.Count);
        Interlocked.Increment(ref passesDone);
        if (toRead.Count > 0)
        {
            Log.Info($"Films: read {toRead.Count} new or changed files of {found.Count} in {clock.Elapsed.TotalSeconds:0.0} s; {library.Films.Count} films.");
        }
    }

    /// <summary>
    /// Drops the records of files that a present folder no longer has. Those of folders no longer
    /// listed stay in the index (the shelves leave them out), so adding such a folder again reads
    /// only what changed meanwhile.
    /// </summary>
    private void ForgetGone(List<string> present, Dictionary<string, (string Folder, FoundFile File)> found)
    {
        foreach (var record in library.AllFiles())
        {
            if (present.Contains(record.Folder) && !found.ContainsKey(record.Path))
            {
                if (record.IsPlayable)
                {
                    Log.Info($"Films: {FilmPaths.ForLog(record.Path)} is gone from its folder.");
                }
                library.Remove(record.Path);
            }
        }
    }

    private async Task ReadAsync(string folder, FoundFile file, CancellationToken cancel)
    {
        var added = library.Find(file.Path)?.AddedTicks ?? DateTime.UtcNow.Ticks;
        var record = new LibraryFilm { Path = file.Path, Folder = folder, Size = file.Size, ModifiedTicks = file.ModifiedTicks, AddedTicks = added };
        if (file.Size == 0)
        {
            Log.Warning($"Films: {FilmPaths.ForLog(file.Path)} is empty (0 bytes); it is not listed.");
            library.Put(record with { Problem = "empty" });
            return;
        }
        if (ffprobeMissing)
        {
            return;
        }
        try
        {
            var probe = await Ffprobe.ReadAsync(file.Path, cancel);
            library.Put(record with { Probe = probe });
        }
        catch (FilmReadException ex)
        {
            if (!File.Exists(file.Path))
            {
                Log.Info($"Films: {FilmPaths.ForLog(file.Path)} was removed before it was read.");
                library.Remove(file.Path);
                return;
            }
            Log.Warning($"Films: {FilmPaths.ForLog(file.Path)} is not a film that can be played: {ex.Message}");
            library.Put(record with { Problem = ex.Message });
        }
        catch (FfprobeMissingException ex)
        {
            ffprobeMissing = true;
            Log.Error($"Films: {ex.Message}; no film is read.");
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            worker?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // Ended by the cancellation.
        }
        library.FoldersChanged -= Rescan;
        watcher.Dispose();
        if (worker != null)
        {
            index.Save(library.AllFiles());
        }
        stop.Dispose();
        requested.Dispose();
    }
}

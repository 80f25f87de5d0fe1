using System.Net;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The desktop's download service: transfers over HTTP in the background, each named by a 64-bit
/// id that is never given twice, with a status the main thread polls. Its table survives a
/// restart in a journal in the persistent data folder: a transfer cut off by quitting keeps its
/// partial file, and goes on from there, under its own id, when the next start calls
/// <see cref="ResumeInterrupted"/> (or when the same URL is started to the same destination again).
/// </summary>
public sealed class DownloadService : IDisposable
{
    private readonly object gate = new();
    private readonly DownloadJournal journal;
    private readonly DownloadJournal.Contents table;
    private readonly Dictionary<long, TransferRecord> records = [];
    private readonly Dictionary<long, Transfer> running = [];
    private bool disposed;
    private int flushQueued;
    private Task flushing = Task.CompletedTask;

    public DownloadService(string dataFolder, DownloadServiceOptions? options = null)
    {
        Options = options ?? new DownloadServiceOptions();
        journal = new DownloadJournal(Path.Combine(dataFolder, DownloadJournal.FileName));
        table = journal.Load();
        foreach (var record in table.Transfers)
        {
            if (!record.Status.IsFinished())
            {
                // The program ended while it ran: its partial file waits for ResumeInterrupted or a new start.
                record.Status = DownloadStatus.Paused;
                record.Error = "stopped when the program ended; starting it again resumes it";
            }
            records[record.Id] = record;
        }
        Client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            ConnectTimeout = Options.HeaderTimeout,
            ConnectCallback = ResetDetectingStream.ConnectAsync,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public DownloadServiceOptions Options { get; }

    internal HttpClient Client { get; }

    /// <summary>
    /// Goes on with every transfer the journal held as unfinished (the program ended while it ran or
    /// waited for a retry), each under its id and from its partial file, as a phone's download
    /// service does after a restart. <paramref name="currentAddresses"/> gives, by destination, the
    /// address a file comes from now, where that moved since the journal was written (a server on
    /// another port); the stored validator still guards the bytes already there.
    /// </summary>
    public void ResumeInterrupted(IReadOnlyDictionary<string, string>? currentAddresses = null)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            foreach (var record in table.Transfers.Where(r => !r.Status.IsFinished() && !running.ContainsKey(r.Id)).ToList())
            {
                (record.Status, record.Error) = (DownloadStatus.Pending, "");
                if (currentAddresses != null && currentAddresses.TryGetValue(record.Destination, out var now) && now != record.Url
                    && Uri.TryCreate(now, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                {
                    Log.Info($"Downloads: transfer {record.Id} to {record.Destination} now comes from {now} (was {record.Url}).");
                    record.Url = now;
                }
                Log.Info($"Downloads: transfer {record.Id} of {record.Url} to {record.Destination} goes on from byte {TransferTarget.For(record.Destination, record.Parts).PartialLength}.");
                Run(record, fresh: false, after: Task.CompletedTask);
            }
            SaveLocked();
        }
    }

    /// <summary>The newest transfer to <paramref name="destination"/>, whatever its status; -1 when there is none.</summary>
    public long FindByDestination(string destination)
    {
        var path = Path.GetFullPath(destination);
        lock (gate)
        {
            return records.Values.Where(r => r.Destination == path).Select(r => r.Id).DefaultIfEmpty(-1).Max();
        }
    }

    /// <summary>Starts downloading <paramref name="url"/> to the file <paramref name="destination"/>; returns its id at once.</summary>
    public long Start(string url, string destination, string title) => Begin(url, destination, 0, title);

    /// <summary>Starts a download into part files named by <paramref name="pattern"/>, whose "###" becomes the part number.</summary>
    public long StartParted(string url, string pattern, int parts)
    {
        if (parts < 1 || !pattern.Contains(PartedTarget.NumberPlaceholder, StringComparison.Ordinal))
        {
            throw new ArgumentException($"A parted download needs at least one part and a pattern with \"###\" (got {parts}, '{pattern}').");
        }
        return Begin(url, pattern, parts, "");
    }

    private long Begin(string url, string destination, int parts, string title)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"Only http and https addresses can be downloaded, not '{url}'.");
        }
        if (!Path.IsPathFullyQualified(destination))
        {
            throw new ArgumentException($"The destination must be an absolute path, not '{destination}'.");
        }
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var record = new TransferRecord
            {
                Id = table.NextId++,
                Url = url,
                Destination = Path.GetFullPath(destination),
                Parts = parts,
                Title = title,
            };
            // An earlier transfer of the same file hands over its partial file and what validates it.
            var earlier = records.Values.Where(r => r.Destination == record.Destination && r.Parts == parts && r.Status != DownloadStatus.Successful)
                .OrderByDescending(r => r.Id).FirstOrDefault();
            var after = Task.CompletedTask;
            if (earlier != null && running.TryGetValue(earlier.Id, out var old))
            {
                old.Stop(StopReason.Replaced);
                after = old.Completion.ContinueWith(_ => { }, TaskScheduler.Default);
            }
            else if (earlier != null)
            {
                (earlier.Status, earlier.Error) = (DownloadStatus.Failed, "continued by a new download of the same file");
            }
            // Only bytes from the same address, with what validates them, are worth going on from.
            var resumable = earlier != null && earlier.Url == url;
            if (resumable)
            {
                (record.ETag, record.LastModified, record.BytesTotal) = (earlier!.ETag, earlier.LastModified, earlier.BytesTotal);
            }
            records[record.Id] = record;
            table.Transfers.Add(record);
            SaveLocked();
            Run(record, fresh: !resumable, after);
            Log.Info($"Downloads: transfer {record.Id} of {url} to {record.Destination} started.");
            return record.Id;
        }
    }

    private void Run(TransferRecord record, bool fresh, Task after)
    {
        var transfer = new Transfer(this, record, fresh);
        running[record.Id] = transfer;
        transfer.Start(after);
        _ = transfer.Completion.ContinueWith(_ => Ended(transfer), TaskScheduler.Default);
    }

    private void Ended(Transfer transfer)
    {
        lock (gate)
        {
            running.Remove(transfer.Id);
        }
    }

    /// <summary>The transfer's status; <see cref="DownloadStatus.Unknown"/> for an id never given.</summary>
    public DownloadStatus Status(long id) => Read(id, r => r.Status, DownloadStatus.Unknown);

    public long BytesDownloaded(long id)
    {
        lock (gate)
        {
            return running.TryGetValue(id, out var t) ? t.BytesDownloaded : records.TryGetValue(id, out var r) ? r.BytesDownloaded : -1;
        }
    }

    /// <summary>The expected length, -1 while it is not known.</summary>
    public long BytesTotal(long id)
    {
        lock (gate)
        {
            return running.TryGetValue(id, out var t) ? t.BytesTotal : records.TryGetValue(id, out var r) ? r.BytesTotal : -1;
        }
    }

    /// <summary>Whole percent of the expected length, 0 while it is not known.</summary>
    public int Progress(long id)
    {
        var (done, total) = (BytesDownloaded(id), BytesTotal(id));
        return total > 0 && done > 0 ? (int)Math.Min(100, done * 100 / total) : 0;
    }

    /// <summary>Why the transfer failed or waits, "" while nothing is wrong.</summary>
    public string Error(long id) => Read(id, r => r.Error, $"no download with id {id}");

    /// <summary>Stops the transfer and removes its partial file; a finished one is left as it is.</summary>
    public void Cancel(long id)
    {
        lock (gate)
        {
            if (running.TryGetValue(id, out var transfer))
            {
                transfer.Stop(StopReason.Cancelled);
            }
            else if (records.TryGetValue(id, out var record) && record.Status != DownloadStatus.Successful)
            {
                TransferTarget.For(record.Destination, record.Parts).Discard();
                (record.Status, record.Error) = (DownloadStatus.Failed, "cancelled");
                SaveLocked();
            }
        }
    }

    /// <summary>Ends when the transfer is no longer running (finished, failed or stopped).</summary>
    public Task WhenStopped(long id)
    {
        lock (gate)
        {
            return running.TryGetValue(id, out var t) ? t.Completion : Task.CompletedTask;
        }
    }

    internal T Read<T>(TransferRecord record, Func<TransferRecord, T> read)
    {
        lock (gate)
        {
            return read(record);
        }
    }

    private T Read<T>(long id, Func<TransferRecord, T> read, T unknown)
    {
        lock (gate)
        {
            return records.TryGetValue(id, out var r) ? read(r) : unknown;
        }
    }

    /// <summary>Changes a record and writes the journal, when the status or the validators change.</summary>
    internal void Update(TransferRecord record, Action<TransferRecord> change)
    {
        lock (gate)
        {
            change(record);
            SaveLocked();
        }
    }

    /// <summary>Fails early, as the disk would, when the rest of a file cannot fit beside the partial file.</summary>
    internal void EnsureRoom(string partialPath, long bytes)
    {
        if (bytes <= 0)
        {
            return;
        }
        var free = new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(partialPath))!).AvailableFreeSpace;
        if (free < bytes)
        {
            throw new IOException($"No space left on device ({bytes} bytes needed, {free} free)", 28);
        }
    }

    private void SaveLocked()
    {
        var finished = table.Transfers.Where(t => t.Status.IsFinished()).ToList();
        foreach (var old in finished.Take(Math.Max(0, finished.Count - Options.JournalFinishedLimit)))
        {
            table.Transfers.Remove(old);
            records.Remove(old.Id);
        }
        try
        {
            journal.Save(table);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The transfers go on; the table is written again at the next change.
            Log.Warning($"Downloads: the journal {journal.Path} could not be written: {ex.Message}");
            return;
        }
        // Forced to the disk in the background: the main thread polls under this lock.
        if (Interlocked.Exchange(ref flushQueued, 1) == 0)
        {
            flushing = Task.Run(FlushJournal);
        }
    }

    /// <summary>One flush covers every save before it; a save during it queues the next one.</summary>
    private void FlushJournal()
    {
        Interlocked.Exchange(ref flushQueued, 0);
        try
        {
            journal.FlushToDisk();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Downloads: the journal {journal.Path} could not be forced to the disk: {ex.Message}");
        }
    }

    /// <summary>Stops every transfer, keeping its partial file for a later start, and writes the journal.</summary>
    public void Dispose()
    {
        Task[] stopping;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            foreach (var transfer in running.Values)
            {
                transfer.Stop(StopReason.Shutdown);
            }
            stopping = running.Values.Select(t => t.Completion).ToArray();
        }
        Task.WaitAll(stopping, TimeSpan.FromSeconds(10));
        Task lastFlush;
        lock (gate)
        {
            lastFlush = flushing;
        }
        lastFlush.Wait(TimeSpan.FromSeconds(10));
        Client.Dispose();
    }
}

using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// One running transfer, on a background task: attempts one GET after the other until the file
/// is complete. A dropped connection, a timeout, a stalled body or a 5xx answer is retried after
/// a growing wait, resuming with a Range request that If-Range ties to the partial file's
/// validator; a 200 to such a request, or a changed validator, starts over from byte 0. The
/// transfer's record lives in the service's table and changes under the service's lock.
/// </summary>
internal sealed class Transfer
{
    private readonly DownloadService service;
    private readonly TransferRecord record;
    private readonly TransferTarget target;
    private readonly CancellationTokenSource stop = new();
    private readonly bool fresh;
    private long bytesDownloaded;
    private long bytesTotal;

    /// <param name="fresh">Whether a partial file left at the place is from nothing this transfer can validate, and is cut to 0.</param>
    public Transfer(DownloadService service, TransferRecord record, bool fresh)
    {
        this.service = service;
        this.record = record;
        this.fresh = fresh;
        target = TransferTarget.For(record.Destination, record.Parts);
        bytesDownloaded = target.PartialLength;
        bytesTotal = record.BytesTotal;
    }

    public long Id => record.Id;

    public TransferTarget Target => target;

    public long BytesDownloaded => Interlocked.Read(ref bytesDownloaded);

    public long BytesTotal => Interlocked.Read(ref bytesTotal);

    /// <summary>Ends when the transfer has finished, failed or stopped.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Why <see cref="Stop"/> was called; decides the record's status afterwards.</summary>
    public StopReason Reason { get; private set; }

    /// <summary>Starts the work once <paramref name="after"/> (an earlier transfer of the same file) has let go of it.</summary>
    public void Start(Task after) => Completion = Task.Run(async () =>
    {
        await after.ConfigureAwait(false);
        await RunAsync().ConfigureAwait(false);
    });

    public void Stop(StopReason reason)
    {
        if (Reason == StopReason.None)
        {
            Reason = reason;
        }
        stop.Cancel();
    }

    private async Task RunAsync()
    {
        var options = service.Options;
        var retries = 0;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target.PartialPath))!);
            if (fresh && File.Exists(target.PartialPath))
            {
                StartOver();
            }
            while (true)
            {
                stop.Token.ThrowIfCancellationRequested();
                var before = BytesDownloaded;
                AttemptOutcome outcome;
                try
                {
                    outcome = await AttemptAsync(stop.Token).ConfigureAwait(false);
                }
                catch (RetryableException ex) when (!stop.IsCancellationRequested)
                {
                    // An attempt that brought bytes is resumed at once; attempts that bring none wait longer each time.
                    retries = BytesDownloaded > before ? 0 : retries + 1;
                    if (retries > options.MaxRetries)
                    {
                        Log.Warning($"Downloads: transfer {Id}: the last attempt {ex.Message}.");
                        throw new TransferFailedException(ex.Retries(options.MaxRetries));
                    }
                    var wait = retries == 0 ? TimeSpan.Zero : options.RetryWait(retries);
                    Log.Info($"Downloads: transfer {Id} {ex.Message}; retrying in {wait.TotalSeconds:0.###} s ({retries} of {options.MaxRetries} without progress).");
                    service.Update(record, r => (r.Status, r.Error) = (DownloadStatus.Paused, ex.Message));
                    await Task.Delay(wait, stop.Token).ConfigureAwait(false);
                    continue;
                }
                if (outcome == AttemptOutcome.StartOver)
                {
                    Log.Info($"Downloads: transfer {Id} starts over from byte 0: the file on the server has changed.");
                    StartOver();
                    continue;
                }
                target.Complete();
                var length = BytesDownloaded;
                Interlocked.Exchange(ref bytesTotal, length);
                service.Update(record, r => (r.Status, r.Error, r.BytesDownloaded, r.BytesTotal) = (DownloadStatus.Successful, "", length, length));
                Log.Info($"Downloads: transfer {Id} is complete, {length} bytes in {record.Destination}.");
                return;
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Stopped();
        }
        catch (TransferFailedException ex)
        {
            Fail(ex.Message, discard: false);
        }
        catch (IOException ex) when (IsOutOfSpace(ex))
        {
            // The partial file is ours: give its space back rather than leave the disk full.
            Fail("no space left on device", discard: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail("cannot write " + target.PartialPath + ": " + ex.Message, discard: false);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the status must not stay "running" for ever.
            Log.Exception(ex, $"Downloads: transfer {Id} ended unexpectedly");
            Fail(ex.Message, discard: false);
        }
    }

    private void Stopped()
    {
        var (status, error) = Reason switch
        {
            StopReason.Cancelled => (DownloadStatus.Failed, "cancelled"),
            StopReason.Replaced => (DownloadStatus.Failed, "continued by a new download of the same file"),
            _ => (DownloadStatus.Paused, "stopped when the program ended; starting it again resumes it"),
        };
        if (Reason == StopReason.Cancelled)
        {
            TryDiscard();
        }
        var downloaded = BytesDownloaded;
        service.Update(record, r => (r.Status, r.Error, r.BytesDownloaded) = (status, error, downloaded));
    }

    private void Fail(string reason, bool discard)
    {
        Log.Warning($"Downloads: transfer {Id} of {record.Url} failed: {reason}.");
        if (discard)
        {
            TryDiscard();
            Interlocked.Exchange(ref bytesDownloaded, 0);
        }
        var downloaded = BytesDownloaded;
        service.Update(record, r => (r.Status, r.Error, r.BytesDownloaded) = (DownloadStatus.Failed, reason, downloaded));
    }

    private void TryDiscard()
    {
        try
        {
            target.Discard();
        }
        catch (IOException ex)
        {
            Log.Warning($"Downloads: the partial file {target.PartialPath} could not be removed: {ex.Message}");
        }
    }

    private void StartOver()
    {
        using (new FileStream(target.PartialPath, FileMode.Create, FileAccess.Write))
        {
        }
        Interlocked.Exchange(ref bytesDownloaded, 0);
        service.Update(record, r => (r.ETag, r.LastModified, r.BytesDownloaded) = (null, null, 0));
    }

    private enum AttemptOutcome
    {
        Complete,
        StartOver,
    }

    /// <summary>One GET: from the partial file's end when there is one, its body appended to it.</summary>
    private async Task<AttemptOutcome> AttemptAsync(CancellationToken token)
    {
        var from = target.PartialLength;
        Interlocked.Exchange(ref bytesDownloaded, from);
        var (etag, lastModified) = service.Read(record, r => (r.ETag, r.LastModified));
        using var request = new HttpRequestMessage(HttpMethod.Get, record.Url);
        if (from > 0)
        {
            request.Headers.Range = new RangeHeaderValue(from, null);
            if (etag != null && EntityTagHeaderValue.TryParse(etag, out var tag))
            {
                request.Headers.IfRange = new RangeConditionHeaderValue(tag);
            }
            else if (lastModified != null && DateTimeOffset.TryParse(lastModified, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
            {
                request.Headers.IfRange = new RangeConditionHeaderValue(date);
            }
        }

        using var response = await SendAsync(request, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        var newTag = response.Headers.ETag?.ToString();
        var newDate = response.Content.Headers.LastModified?.ToString("R");
        long writeFrom;
        long total;
        switch (status)
        {
            case 200:
                // The whole file, asked for or not: it replaces whatever the partial file held.
                writeFrom = 0;
                total = response.Content.Headers.ContentLength ?? -1;
                break;
            case 206:
                var range = response.Content.Headers.ContentRange;
                if (range?.From != from)
                {
                    throw new RetryableException($"got a range from byte {range?.From.ToString() ?? "?"} instead of {from}");
                }
                if (from > 0 && (Changed(etag, newTag) || etag == null && Changed(lastModified, newDate)))
                {
                    return AttemptOutcome.StartOver;
                }
                writeFrom = from;
                total = range.Length ?? (response.Content.Headers.ContentLength is { } rest ? from + rest : -1);
                break;
            case 416 when from > 0:
                // Asked for the bytes after the end: complete when the server's length is ours.
                return response.Content.Headers.ContentRange?.Length == from && !Changed(etag, newTag)
                    ? AttemptOutcome.Complete
                    : AttemptOutcome.StartOver;
            case >= 500 or 408 or 429:
                throw new RetryableException(status, response.ReasonPhrase);
            default:
                throw new TransferFailedException($"HTTP {status} {response.ReasonPhrase}");
        }

        Interlocked.Exchange(ref bytesTotal, total);
        service.Update(record, r => (r.Status, r.Error, r.ETag, r.LastModified, r.BytesTotal) = (DownloadStatus.Running, "", newTag, newDate, total));
        service.EnsureRoom(target.PartialPath, total - writeFrom);
        await CopyBodyAsync(response, writeFrom, token).ConfigureAwait(false);
        var got = BytesDownloaded;
        if (total >= 0 && got < total)
        {
            throw new RetryableException($"lost the connection after {got} of {total} bytes");
        }
        return AttemptOutcome.Complete;
    }

    private static bool Changed(string? stored, string? answered) => stored != null && answered != null && stored != answered;

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        using var headTimeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        headTimeout.CancelAfter(service.Options.HeaderTimeout);
        try
        {
            return await service.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headTimeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new RetryableException($"got no answer within {service.Options.HeaderTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            throw new RetryableException("lost the connection: " + ex.Message);
        }
    }

    /// <summary>
    /// Appends the body to the partial file (cut to <paramref name="writeFrom"/>); a body silent for
    /// the stall time counts as a drop. Two blocks take turns: the next one is read from the
    /// connection while the last one is written, so neither the socket nor the disk waits for the other.
    /// </summary>
    private async Task CopyBodyAsync(HttpResponseMessage response, long writeFrom, CancellationToken token)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Unbuffered: every block is handed to the system as it comes, so a full disk shows at its write.
        using var file = new FileStream(target.PartialPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 0);
        file.SetLength(writeFrom);
        Interlocked.Exchange(ref bytesDownloaded, writeFrom);
        byte[] reading = new byte[BlockSize], writing = new byte[BlockSize];
        var written = Task.CompletedTask;
        var at = writeFrom;
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        try
        {
            int read;
            while ((read = await ReadAsync(body, reading, stall, token).ConfigureAwait(false)) > 0)
            {
                await written.ConfigureAwait(false);
                (reading, writing) = (writing, reading);
                written = WriteAsync(file, writing.AsMemory(0, read), at);
                at += read;
            }
        }
        finally
        {
            // The last block is on disk (or has failed) before the file closes, whatever ended the body.
            await written.ConfigureAwait(false);
        }
    }

    /// <summary>Large enough that a loopback connection fills it in one read.</summary>
    private const int BlockSize = 1 << 20;

    private async Task WriteAsync(FileStream file, ReadOnlyMemory<byte> block, long at)
    {
        await RandomAccess.WriteAsync(file.SafeFileHandle, block, at).ConfigureAwait(false);
        // Counted once written, so the count never runs ahead of the partial file.
        Interlocked.Add(ref bytesDownloaded, block.Length);
    }

    private async Task<int> ReadAsync(Stream body, byte[] buffer, CancellationTokenSource stall, CancellationToken token)
    {
        try
        {
            stall.CancelAfter(service.Options.StallTimeout);
            return await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new RetryableException($"got no byte for {service.Options.StallTimeout.TotalSeconds:0.###} s");
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            throw new RetryableException("lost the connection: " + ex.Message);
        }
    }

    internal static bool IsOutOfSpace(Exception ex) =>
        ex is IOException && (ex.HResult is 28 or 122 || ex.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || ex.Message.Contains("quota", StringComparison.OrdinalIgnoreCase));
}

internal enum StopReason
{
    None,
    Cancelled,
    Replaced,
    Shutdown,
}

/// <summary>An attempt that failed in a way worth retrying: a drop, a timeout, a stall, a 5xx answer.</summary>
internal sealed class RetryableException : Exception
{
    /// <summary>A drop, a timeout or a stall.</summary>
    public RetryableException(string message)
        : base(message)
    {
    }

    /// <summary>An answer worth asking again for (5xx, 408, 429).</summary>
    public RetryableException(int httpStatus, string? reasonPhrase)
        : base($"got HTTP {httpStatus} {reasonPhrase}")
    {
        HttpStatus = httpStatus;
        ReasonPhrase = reasonPhrase;
    }

    /// <summary>The status of the answer that failed the attempt; null where no answer came.</summary>
    public int? HttpStatus { get; }

    public string? ReasonPhrase { get; }

    /// <summary>The transfer's error once <paramref name="count"/> retries failed like this attempt.</summary>
    public string Retries(int count) => HttpStatus is { } status
        ? $"HTTP {status} {ReasonPhrase} after {count} retries"
        : $"connection lost after {count} retries";
}

/// <summary>A failure no retry mends: a 4xx answer, a server that cannot resume.</summary>
internal sealed class TransferFailedException(string message) : Exception(message);

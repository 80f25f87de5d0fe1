using System.Text;

namespace Cinesky.App;

public enum AsyncTaskState
{
    /// <summary>Idle, or the last outcome has been delivered.</summary>
    None = 0,

    /// <summary>The request is being sent.</summary>
    Prepare = 1,

    /// <summary>The response has arrived and the body is being read.</summary>
    DownLoading = 2,

    /// <summary>The transfer ended with an error.</summary>
    Failed = 3,

    /// <summary>The whole body has been received.</summary>
    Complete = 4,
}

/// <summary>
/// The state of one transfer of a <see cref="UDownLoader"/>. The background steps write it and the
/// main loop reads it without a lock: <see cref="asyncTaskState"/> is the hand-over point, written
/// last, so the main loop reads the text and the error only after seeing Complete or Failed.
/// </summary>
public sealed class AsyncTask
{
    /// <summary>The size of one read of the body.</summary>
    public const int bufferSize = 1024;

    /// <remarks>Thread: written on the main thread before the transfer starts, then read on both.</remarks>
    public string url = "";

    /// <remarks>Thread: written on the main thread before the transfer starts, then read on both.</remarks>
    public bool isText;

    /// <summary>Body bytes received since construction; a second transfer adds to them.</summary>
    /// <remarks>Thread: added to on the background thread, read on the main thread, both interlocked (64 bits).</remarks>
    public long receivedBytes;

    /// <summary>The current response's content length (for a resumed file, the bytes still missing); -1 when not sent.</summary>
    /// <remarks>Thread: written on the background thread, read on the main thread, both interlocked (64 bits).</remarks>
    public long totalBytes;

    /// <remarks>Thread: appended to on the background thread; read on the main thread only after it sees Complete.</remarks>
    public readonly StringBuilder requestData = new();

    /// <remarks>Thread: the background thread's alone.</remarks>
    public readonly byte[] bufferRead = new byte[bufferSize];

    /// <remarks>Thread: set on the main thread when the transfer starts; disposed there by <see cref="Release"/>.</remarks>
    public HttpRequestMessage? httpWebRequest;

    /// <remarks>Thread: set on the background thread when the response arrives; disposed on the main thread by <see cref="Release"/>.</remarks>
    public HttpResponseMessage? httpWebResponse;

    /// <remarks>Thread: set and read on the background thread; disposed on the main thread by <see cref="Release"/>, which ends a read in progress with an error.</remarks>
    public Stream? responseStream;

    /// <summary>The hand-over point between the threads.</summary>
    /// <remarks>Thread: Prepare and None written on the main thread, the others on the background thread; volatile, so what was written before it is seen with it.</remarks>
    public volatile AsyncTaskState asyncTaskState;

    /// <remarks>Thread: written on the background thread (or the main thread for a failed start); read on the main thread only after it sees Failed.</remarks>
    public Exception? exception;

    /// <summary>Aborts the open request; its background step then ends with an error.</summary>
    /// <remarks>Thread: the main thread's alone.</remarks>
    internal CancellationTokenSource? requestAbort;

    /// <summary>Closes the transfer: the body stream, the request (aborted) and the response, where present.</summary>
    /// <remarks>Thread: the main thread.</remarks>
    public void Release()
    {
        responseStream?.Dispose();
        responseStream = null;
        if (httpWebRequest != null)
        {
            requestAbort?.Cancel();
            requestAbort = null;
            httpWebRequest.Dispose();
            httpWebRequest = null;
        }
        httpWebResponse?.Dispose();
        httpWebResponse = null;
    }
}

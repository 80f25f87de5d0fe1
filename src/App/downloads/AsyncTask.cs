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

    public string url = "";
    public bool isText;

    /// <summary>Body bytes received since construction; a second transfer adds to them.</summary>
    public long receivedBytes;

    /// <summary>The current response's content length (for a resumed file, the bytes still missing); -1 when not sent.</summary>
    public long totalBytes;

    public readonly StringBuilder requestData = new();
    public readonly byte[] bufferRead = new byte[bufferSize];
    public HttpRequestMessage? httpWebRequest;
    public HttpResponseMessage? httpWebResponse;
    public Stream? responseStream;
    public volatile AsyncTaskState asyncTaskState;
    public Exception? exception;

    /// <summary>Aborts the open request; its background step then ends with an error.</summary>
    internal CancellationTokenSource? requestAbort;

    /// <summary>Closes the transfer: the body stream, the request (aborted) and the response, where present.</summary>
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

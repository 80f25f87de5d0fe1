using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Downloads one URL into a file, resuming after the bytes the file already holds (a byte range
/// from its length; 416 means it is complete), or into a text buffer. The transfer runs on
/// background threads; <see cref="Update"/>, called once per frame on the main loop, turns its
/// state into progress, completion and failure events. The body is handed out in 1024-byte blocks,
/// and every block is in the file before the next read from the network, so a transfer that breaks
/// off leaves all it received for the next one.
/// </summary>
public sealed class UDownLoader
{
    private const int ReceiveBufferSize = 256 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    /// <summary>The state of the transfers, kept for the downloader's life.</summary>
    public readonly AsyncTask asyncTask = new();

    /// <remarks>Thread: opened on the main thread, written on the background thread, closed on the main thread by <see cref="Release"/>.</remarks>
    private FileStream? fileStream;

    /// <summary>(url, received bytes, total bytes), each frame while the body is read and its length is known.</summary>
    public event Action<string, long, long>? OnDownLoadProgress;

    /// <summary>(url, result text): the text of a text transfer, empty after a file transfer.</summary>
    public event Action<string, string>? OnDownLoadCompleted;

    public event Action<string, Exception>? OnDownLoadFailed;

    public void DownLoadFileAsync(string url, string savepath) => DownLoadAsync(url, false, savepath);

    public void DownLoadStringAsync(string url) => DownLoadAsync(url, true, "");

    /// <summary>Starts a transfer and returns at once. An error opening the file goes to the caller.</summary>
    public void DownLoadAsync(string url, bool isText, string savepath)
    {
        Log.Info("DownLoadAsync url=" + url + " isText=" + (isText ? "True" : "False"));
        asyncTask.url = url;
        asyncTask.isText = isText;
        asyncTask.asyncTaskState = AsyncTaskState.Prepare;
        FileStream? file = null;
        if (!isText)
        {
            file = OpenForAppending(savepath);
            fileStream = file;
        }
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, HttpUri(url));
            if (file != null)
            {
                request.Headers.Range = new RangeHeaderValue(file.Length, null);
            }
            var abort = new CancellationTokenSource();
            asyncTask.httpWebRequest = request;
            asyncTask.requestAbort = abort;
            Task.Run(() => ReceiveAsync(asyncTask, request, file, abort.Token));
        }
        catch (Exception ex)
        {
            Log.Error("DownLoadAsync exception=" + ex);
            asyncTask.exception = ex;
            asyncTask.asyncTaskState = AsyncTaskState.Failed;
        }
    }

    /// <summary>Once per frame on the main loop: delivers the outcome once, or the progress.</summary>
    /// <remarks>Thread: the main thread.</remarks>
    public void Update()
    {
        switch (asyncTask.asyncTaskState)
        {
            case AsyncTaskState.Complete:
                Deliver(() => OnDownLoadCompleted?.Invoke(asyncTask.url, asyncTask.requestData.ToString()));
                break;
            case AsyncTaskState.Failed:
                Deliver(() => OnDownLoadFailed?.Invoke(asyncTask.url, asyncTask.exception!));
                break;
            case AsyncTaskState.DownLoading:
                var total = Interlocked.Read(ref asyncTask.totalBytes);
                if (total >= 1)
                {
                    OnDownLoadProgress?.Invoke(asyncTask.url, Interlocked.Read(ref asyncTask.receivedBytes), total);
                }
                break;
        }
    }

    /// <summary>Closes the transfer and the file.</summary>
    public void Release()
    {
        asyncTask.Release();
        if (fileStream != null)
        {
            fileStream.Flush();
            fileStream.Dispose();
            fileStream = null;
        }
    }

    // The outcome is delivered once even when its handler throws.
    private void Deliver(Action raise)
    {
        try
        {
            raise();
        }
        finally
        {
            asyncTask.asyncTaskState = AsyncTaskState.None;
            Release();
        }
    }

    private static FileStream OpenForAppending(string savepath)
    {
        // Unbuffered: each write is in the file when it returns, before the next read from the network.
        var file = new FileStream(savepath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        file.Seek(0, SeekOrigin.End);
        return file;
    }

    private static Uri HttpUri(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{url}' is not an HTTP or HTTPS URL.", nameof(url));
        }
        return uri;
    }

    /// <summary>The background steps: the response's arrival, then the blocks of its body.</summary>
    /// <remarks>Thread: the HTTP client's background threads, one step at a time.</remarks>
    private static async Task ReceiveAsync(AsyncTask task, HttpRequestMessage request, FileStream? file, CancellationToken abort)
    {
        var sending = Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, abort);
        await ((Task)sending).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        Log.Info("ResponseCallback");
        Stream body;
        try
        {
            var response = await sending.ConfigureAwait(false);
            task.httpWebResponse = response;
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The range starts at the file's end: the file already holds everything.
                task.asyncTaskState = AsyncTaskState.Complete;
                return;
            }
            response.EnsureSuccessStatusCode();
            body = await response.Content.ReadAsStreamAsync(abort).ConfigureAwait(false);
            task.responseStream = body;
            task.asyncTaskState = AsyncTaskState.DownLoading;
            Interlocked.Exchange(ref task.totalBytes, response.Content.Headers.ContentLength ?? -1);
            if (file != null && response.StatusCode != HttpStatusCode.PartialContent)
            {
                // The whole file came instead of the range: start over so it never holds the beginning twice.
                file.SetLength(0);
            }
        }
        catch (HttpRequestException ex)
        {
            Fail(task, "ResponseCallback exception=" + ex, ex);
            return;
        }
        catch (Exception ex)
        {
            Fail(task, ex.ToString(), ex);
            return;
        }
        await ReadBlocksAsync(task, body, file, abort).ConfigureAwait(false);
    }

    /// <remarks>Thread: the HTTP client's background threads, one step at a time.</remarks>
    private static async Task ReadBlocksAsync(AsyncTask task, Stream body, FileStream? file, CancellationToken abort)
    {
        // One decoder for the whole body, so a character whose bytes straddle two blocks stays whole.
        var decoder = task.isText ? Encoding.UTF8.GetDecoder() : null;
        var chars = decoder != null ? new char[Encoding.UTF8.GetMaxCharCount(AsyncTask.bufferSize)] : [];
        // Blocks are still taken 1024 bytes at a time; reading ahead saves a socket read per block.
        var reader = new ReadAhead(body, ReceiveBufferSize);
        try
        {
            int n;
            while ((n = await reader.ReadAsync(task.bufferRead.AsMemory(0, AsyncTask.bufferSize), abort).ConfigureAwait(false)) > 0)
            {
                Interlocked.Add(ref task.receivedBytes, n);
                if (decoder != null)
                {
                    task.requestData.Append(chars, 0, decoder.GetChars(task.bufferRead, 0, n, chars, 0, flush: false));
                }
                else if (reader.AllHandedOut)
                {
                    // The blocks of one piece from the network go to the file in one write, done
                    // before the next read from the network: a body that breaks off, which only a
                    // read can tell, has left every block it delivered in the file. (A write per
                    // 1 KiB block costs more than the whole transfer otherwise does.)
                    file!.Write(reader.LastPiece);
                }
            }
            if (decoder != null)
            {
                task.requestData.Append(chars, 0, decoder.GetChars([], 0, 0, chars, 0, flush: true));
            }
            task.asyncTaskState = AsyncTaskState.Complete;
        }
        catch (Exception ex)
        {
            Fail(task, ex.ToString(), ex);
        }
    }

    private static void Fail(AsyncTask task, string message, Exception error)
    {
        Log.Error(message);
        task.exception = error;
        task.asyncTaskState = AsyncTaskState.Failed;
    }
}

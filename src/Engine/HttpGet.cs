namespace Cinesky.Engine;

/// <summary>
/// One HTTP GET that runs in the background while a routine polls <see cref="IsDone"/> once a
/// frame. Its response headers can be read as soon as they arrive, before the body has ended.
/// When it is done, either <see cref="Error"/> tells what went wrong (the network, or an HTTP
/// error status) or <see cref="Data"/> holds the body. A request that only wants the head throws
/// its body away as it comes and is aborted once the head is read. Disposing aborts it if it
/// still runs.
/// </summary>
public sealed class HttpGet : IDisposable
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    private readonly CancellationTokenSource abort = new();
    private readonly object gate = new();
    private readonly bool keepBody;
    private readonly TimeSpan headTimeout;
    private Dictionary<string, string>? headers;
    private volatile bool isDone;
    private int statusCode;

    private HttpGet(string url, bool keepBody, TimeSpan headTimeout)
    {
        Url = url;
        this.keepBody = keepBody;
        this.headTimeout = headTimeout;
    }

    public string Url { get; }

    public bool IsDone => isDone;

    /// <summary>Set once done: null on success, else the network error or the HTTP status that failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The response's status code; 0 until a response head came.</summary>
    public int StatusCode
    {
        get
        {
            lock (gate)
            {
                return statusCode;
            }
        }
    }

    /// <summary>Done without any response: no connection, a dropped one, no head in time, or an abort.</summary>
    public bool IsNetworkError => isDone && Error != null && StatusCode == 0;

    /// <summary>The answer was an HTTP error status (400 and above).</summary>
    public bool IsHttpError => StatusCode >= 400;

    /// <summary>The body once done without error; empty otherwise, and always for a request that only wants the head.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>Starts a request for the whole body, limited to 30 s; it runs without the caller's thread.</summary>
    public static HttpGet Send(string url) => Start(new HttpGet(url, keepBody: true, DefaultLimit));

    /// <summary>
    /// Starts a request whose head is what counts: the body is read and thrown away, and a server
    /// that sends no head within <paramref name="headTimeout"/> fails it.
    /// </summary>
    public static HttpGet SendForHead(string url, TimeSpan headTimeout) => Start(new HttpGet(url, keepBody: false, headTimeout));

    private static HttpGet Start(HttpGet get)
    {
        _ = get.RunAsync();
        return get;
    }

    /// <summary>A response header by case-insensitive name; null while the head has not come or lacks it.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (gate)
        {
            return headers != null && headers.TryGetValue(name, out var value) ? value : null;
        }
    }

    public void Abort()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Released already: nothing runs any more.
        }
    }

    public void Dispose()
    {
        if (!isDone)
        {
            Abort();
        }
    }

    private async Task RunAsync()
    {
        var token = abort.Token;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(headTimeout);
        try
        {
            using var response = await Client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var head = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            {
                head[name] = string.Join(", ", values);
            }
            lock (gate)
            {
                headers = head;
                statusCode = (int)response.StatusCode;
            }
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP {statusCode} {response.ReasonPhrase}";
                return;
            }
            if (keepBody)
            {
                Data = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
                return;
            }
            // The head was all that was wanted: the body goes on, unlimited, until the caller aborts.
            limit.CancelAfter(Timeout.InfiniteTimeSpan);
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new byte[64 * 1024];
            while (await body.ReadAsync(buffer, limit.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Error = "aborted";
        }
        catch (OperationCanceledException)
        {
            Error = StatusCode == 0 ? $"no response head within {Seconds(headTimeout)} s" : "timed out";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            Error = ex.Message;
        }
        finally
        {
            isDone = true;
        }
    }

    private static string Seconds(TimeSpan time) => time.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}

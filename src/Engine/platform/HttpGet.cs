using System.Net;

namespace Cinesky.Engine;

/// <summary>
/// The engine's HTTP request object: one GET, sent in the background. Its response headers can be
/// read as soon as they arrive, before the body has ended; the body is read and thrown away, so a
/// caller that only wants the headers aborts the request once it has them. The main thread polls
/// <see cref="IsDone"/>, <see cref="ResponseCode"/>, <see cref="Error"/> and the headers.
/// </summary>
public sealed class HttpGet : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly object gate = new();
    private readonly CancellationTokenSource abort = new();
    private Dictionary<string, string>? headers;
    private long responseCode;
    private string error = "";
    private bool isDone;
    private bool networkError;
    private long bodyBytes;

    public HttpGet(string url) => Url = url;

    public string Url { get; }

    /// <summary>A server that sends no response head within this time fails the request as a network error.</summary>
    public TimeSpan HeadTimeout { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>True once the whole body has arrived, or the request failed or was aborted.</summary>
    public bool IsDone
    {
        get
        {
            lock (gate)
            {
                return isDone;
            }
        }
    }

    /// <summary>The HTTP status code, 0 until the response head has arrived.</summary>
    public long ResponseCode
    {
        get
        {
            lock (gate)
            {
                return responseCode;
            }
        }
    }

    /// <summary>The reason of a failure ("" while none): a network error or an HTTP error status.</summary>
    public string Error
    {
        get
        {
            lock (gate)
            {
                return error;
            }
        }
    }

    /// <summary>The request did not reach an answer: no connection, a dropped one, or an abort.</summary>
    public bool IsNetworkError
    {
        get
        {
            lock (gate)
            {
                return networkError;
            }
        }
    }

    /// <summary>The answer was an HTTP error status (400 and above).</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>Body bytes received so far (and discarded).</summary>
    public long BodyBytes => Interlocked.Read(ref bodyBytes);

    /// <summary>A response header by case-insensitive name, or null while the head has not arrived or lacks it.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (gate)
        {
            return headers != null && headers.TryGetValue(name, out var value) ? value : null;
        }
    }

    /// <summary>Starts the request in the background; returns at once.</summary>
    public HttpGet Send()
    {
        _ = RunAsync();
        return this;
    }

    /// <summary>Stops the request; it ends as a network error unless it was done already.</summary>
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

    private async Task RunAsync()
    {
        var token = abort.Token;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            using var headLimit = CancellationTokenSource.CreateLinkedTokenSource(token);
            headLimit.CancelAfter(HeadTimeout);
            HttpResponseMessage response;
            try
            {
                response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headLimit.Token);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                Finish($"No response head within {HeadTimeout.TotalSeconds:0.###} s");
                return;
            }
            using var answer = response;
            var head = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            {
                head[name] = string.Join(", ", values);
            }
            lock (gate)
            {
                headers = head;
                responseCode = (long)response.StatusCode;
                if (responseCode >= 400)
                {
                    error = $"HTTP/1.1 {responseCode} {response.ReasonPhrase}";
                }
            }
            await using var body = await response.Content.ReadAsStreamAsync(token);
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await body.ReadAsync(buffer, token)) > 0)
            {
                Interlocked.Add(ref bodyBytes, read);
            }
            Finish(null);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            Finish(token.IsCancellationRequested ? "Request aborted" : ex.Message);
        }
    }

    private void Finish(string? failure)
    {
        lock (gate)
        {
            isDone = true;
            if (failure != null)
            {
                networkError = true;
                error = failure;
            }
        }
    }

    public void Dispose()
    {
        Abort();
        abort.Dispose();
    }
}

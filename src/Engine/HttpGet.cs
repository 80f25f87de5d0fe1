namespace Cinesky.Engine;

/// <summary>
/// One HTTP GET that runs in the background while a routine polls <see cref="IsDone"/> once a
/// frame. When it is done, either <see cref="Error"/> tells what went wrong (the network, or an
/// HTTP error status) or <see cref="Data"/> holds the body. Disposing aborts it if it still runs.
/// </summary>
public sealed class HttpGet : IDisposable
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly CancellationTokenSource abort = new();
    private volatile bool isDone;

    private HttpGet(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => isDone;

    /// <summary>Set once done: null on success, else the network error or the HTTP status that failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The response's status code; 0 when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body once done without error; empty otherwise.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>Starts the request; it runs without the caller's thread.</summary>
    public static HttpGet Send(string url)
    {
        var get = new HttpGet(url);
        _ = get.RunAsync();
        return get;
    }

    public void Abort() => abort.Cancel();

    public void Dispose()
    {
        if (!isDone)
        {
            abort.Cancel();
        }
    }

    private async Task RunAsync()
    {
        try
        {
            using var response = await Client.GetAsync(Url, HttpCompletionOption.ResponseContentRead, abort.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP {StatusCode} {response.ReasonPhrase}";
                return;
            }
            Data = await response.Content.ReadAsByteArrayAsync(abort.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Error = "aborted";
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            Error = ex is OperationCanceledException ? "timed out" : ex.Message;
        }
        finally
        {
            isDone = true;
        }
    }
}

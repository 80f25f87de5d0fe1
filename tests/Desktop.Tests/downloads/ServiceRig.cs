using System.Diagnostics;
using System.Security.Cryptography;

namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>A fresh data folder with a download service of short waits, and ways to wait for its background work.</summary>
public sealed class ServiceRig : IDisposable
{
    public static readonly DownloadServiceOptions FastOptions = new()
    {
        MaxRetries = 5,
        FirstRetryWait = TimeSpan.FromMilliseconds(20),
        RetryWaitGrowth = 2,
        StallTimeout = TimeSpan.FromMilliseconds(500),
        HeaderTimeout = TimeSpan.FromSeconds(5),
    };

    /// <summary>
    /// For a server held still on purpose: the transfer waits on it as a live one, however long a busy
    /// machine takes over the rest of the test, instead of giving up on it as stalled and asking again.
    /// </summary>
    public static readonly DownloadServiceOptions HeldServerOptions = FastOptions with { StallTimeout = TimeSpan.FromMinutes(2) };

    public ServiceRig(DownloadServiceOptions? options = null, string? dataFolder = null)
    {
        Folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "cinesky-downloads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Options = options ?? FastOptions;
        Service = new DownloadService(Folder, Options);
    }

    public string Folder { get; }
    public DownloadServiceOptions Options { get; }
    public DownloadService Service { get; private set; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Stops the service as quitting the program does, and starts a new one on the same folder.</summary>
    public void Restart()
    {
        Service.Dispose();
        Service = new DownloadService(Folder, Options);
    }

    /// <summary>Waits (real time, the transfer runs on its own) until the transfer has ended; its final status.</summary>
    public DownloadStatus WaitEnded(long id, int seconds = 30)
    {
        Assert.True(Service.WhenStopped(id).Wait(TimeSpan.FromSeconds(seconds)), $"transfer {id} did not end within {seconds} s");
        return Service.Status(id);
    }

    /// <summary>Waits until a condition on the running transfer holds; fails with the description after the limit.</summary>
    public static void WaitFor(Func<bool> condition, string what, int seconds = 30)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(seconds), $"{what} did not happen within {seconds} s");
            Thread.Sleep(5);
        }
    }

    public static byte[] Content(int size, int seed = 7)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    public static string Sha256(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    public void Dispose()
    {
        Service.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }
    }
}

using System.Diagnostics;
using System.Security.Cryptography;

namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>
/// Transfers in a row from a <see cref="FaultyFileServer"/> that drops each one's connection
/// zero to three times at random offsets. Each transfer goes to a film's name of its own, which a
/// watcher reads while it runs: the name must show nothing or the complete file, never a part.
/// Shared by the download tests and the bench's long run.
/// </summary>
public static class DropRounds
{
    public static readonly DownloadServiceOptions Options = new()
    {
        MaxRetries = 5,
        FirstRetryWait = TimeSpan.FromMilliseconds(10),
        RetryWaitGrowth = 2,
        StallTimeout = TimeSpan.FromSeconds(5),
        HeaderTimeout = TimeSpan.FromSeconds(10),
    };

    public sealed record Result(int Rounds, int Completed, int Identical, int Drops, int PartialSeen, int PartialLeft, long BodyBytes, long FileBytes, TimeSpan Elapsed, IReadOnlyList<string> Problems);

    /// <param name="folder">An empty folder of the caller's, for the data and the films.</param>
    public static Result Run(string folder, int rounds, int size, int seed)
    {
        var random = new Random(seed);
        var content = new byte[size];
        random.NextBytes(content);
        var expected = SHA256.HashData(content);
        var problems = new List<string>();
        var (completed, identical, drops, partialSeen, partialLeft) = (0, 0, 0, 0, 0);
        var watch = Stopwatch.StartNew();
        using var server = new FaultyFileServer(content);
        using var service = new DownloadService(Path.Combine(folder, "data"), Options);
        for (var round = 0; round < rounds; round++)
        {
            var dropsNow = random.Next(4);
            for (var d = 0; d < dropsNow; d++)
            {
                server.Then(Fault.DropAfter, random.Next(size));
            }
            drops += dropsNow;
            var destination = Path.Combine(folder, "Videos", $"Film{round}.mp4");
            var id = service.Start(server.Url, destination, "DownloadTitle");
            var stopped = service.WhenStopped(id);
            // While it runs, the film's name holds nothing or the whole file.
            while (!stopped.IsCompleted)
            {
                if (File.Exists(destination) && service.Status(id) != DownloadStatus.Successful && new FileInfo(destination).Length != size)
                {
                    partialSeen++;
                    problems.Add($"round {round}: a part of the file lay under the film's name");
                    break;
                }
                Thread.Sleep(1);
            }
            if (!stopped.Wait(TimeSpan.FromSeconds(60)))
            {
                problems.Add($"round {round}: the transfer did not end within 60 s");
                continue;
            }
            if (service.Status(id) != DownloadStatus.Successful)
            {
                problems.Add($"round {round}: {service.Error(id)} after {dropsNow} drops");
            }
            else
            {
                completed++;
                if (SHA256.HashData(File.ReadAllBytes(destination)).AsSpan().SequenceEqual(expected))
                {
                    identical++;
                }
                else
                {
                    problems.Add($"round {round}: the file differs from the served one");
                }
            }
            if (File.Exists(destination + TransferTarget.PartialSuffix))
            {
                partialLeft++;
                problems.Add($"round {round}: its partial file is left");
            }
            File.Delete(destination);
        }
        return new Result(rounds, completed, identical, drops, partialSeen, partialLeft, server.BodyBytesSent, (long)rounds * size, watch.Elapsed, problems);
    }
}

namespace Cinesky.Desktop;

/// <summary>How patiently the download service retries; the defaults suit a user's network, tests set short waits.</summary>
public sealed record DownloadServiceOptions
{
    /// <summary>Retries of a transfer in a row that bring no new byte before it fails.</summary>
    public int MaxRetries { get; init; } = 5;

    /// <summary>The wait before the first retry; each further one waits <see cref="RetryWaitGrowth"/> times longer.</summary>
    public TimeSpan FirstRetryWait { get; init; } = TimeSpan.FromSeconds(1);

    public double RetryWaitGrowth { get; init; } = 2;

    public TimeSpan MaxRetryWait { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A body that brings no byte for this long counts as a dropped connection.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A server that sends no response head within this time counts as a dropped connection.</summary>
    public TimeSpan HeaderTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Finished transfers the journal keeps answering for; older ones are forgotten.</summary>
    public int JournalFinishedLimit { get; init; } = 500;

    public TimeSpan RetryWait(int retry)
    {
        var seconds = FirstRetryWait.TotalSeconds * Math.Pow(RetryWaitGrowth, Math.Max(0, retry - 1));
        return TimeSpan.FromSeconds(Math.Min(seconds, MaxRetryWait.TotalSeconds));
    }
}

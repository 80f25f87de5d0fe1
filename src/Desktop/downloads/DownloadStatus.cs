namespace Cinesky.Desktop;

/// <summary>The status of a transfer; its numbers are the codes a phone's system download manager answers, which the bridge passes on.</summary>
public enum DownloadStatus
{
    /// <summary>An id that names no transfer.</summary>
    Unknown = 0,
    Pending = 1,
    Running = 2,

    /// <summary>Waiting for the network or for a retry, or stopped when the program ended.</summary>
    Paused = 4,
    Successful = 8,
    Failed = 16,
}

public static class DownloadStatusExtensions
{
    public static bool IsFinished(this DownloadStatus status) => status is DownloadStatus.Successful or DownloadStatus.Failed;
}

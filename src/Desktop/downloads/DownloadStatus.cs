namespace Cinesky.Desktop;

/// <summary>The status codes of a transfer, as a phone's system download manager answers them.</summary>
public static class DownloadStatus
{
    /// <summary>An id that names no transfer.</summary>
    public const int Unknown = 0;
    public const int Pending = 1;
    public const int Running = 2;

    /// <summary>Waiting for the network or for a retry, or stopped when the program ended.</summary>
    public const int Paused = 4;
    public const int Successful = 8;
    public const int Failed = 16;

    public static bool IsFinished(int status) => status is Successful or Failed;
}

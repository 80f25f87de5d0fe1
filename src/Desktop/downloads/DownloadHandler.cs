using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The download service as the Java class the cinema's bridge constructs: made with the running
/// activity, from which it takes the program's <see cref="DownloadService"/>, and answering the
/// service's Java methods. Destinations arrive as file URIs ("file:///...").
/// </summary>
public sealed class DownloadHandler(JavaActivity activity)
{
    public const string JavaClassName = DownloadHandlerWrapper.JavaClassName;
    private const string FileScheme = "file://";

    private readonly DownloadService service = activity.GetSystemService<DownloadService>();

    public long StartDownload(string url, string destinationUri, string title) => service.Start(url, PathOf(destinationUri), title);

    public void StartDownloadParted(string url, string patternUri, int partAmount) => service.StartParted(url, PathOf(patternUri), partAmount);

    public int GetDownloadStatus(long downloadId) => (int)service.Status(downloadId);

    public int GetDownloadProgress(long downloadId) => service.Progress(downloadId);

    public long GetBytesDownloaded(long downloadId) => service.BytesDownloaded(downloadId);

    public long GetBytesTotal(long downloadId) => service.BytesTotal(downloadId);

    public string GetDownloadError(long downloadId) => service.Error(downloadId);

    public void CancelDownload(long downloadId) => service.Cancel(downloadId);

    /// <summary>The newest transfer to the file URI, whatever its status (one resumed at start, say); -1 when none.</summary>
    public long FindDownload(string destinationUri) => service.FindByDestination(PathOf(destinationUri));

    /// <summary>The path of a file URI, taken as written (the cinema does not escape its paths).</summary>
    private static string PathOf(string uri) => uri.StartsWith(FileScheme + "/", StringComparison.Ordinal)
        ? uri[FileScheme.Length..]
        : throw new ArgumentException($"Downloads go to file:/// addresses, not '{uri}'.");
}

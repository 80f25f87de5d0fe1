using System.Collections;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>The bridge's answer to a status query.</summary>
public enum DownloadHandlerStatus
{
    Downloading = 2,
    Done = 8,
    Failed = 16,
    Unknown = -1,
}

/// <summary>
/// Owns one object of the platform's download service (a Java class) and turns the cinema's
/// download requests into calls on it. The service runs each transfer in the background and
/// answers status queries by id; this component only passes requests and maps the answers.
/// </summary>
public sealed class DownloadHandlerWrapper : Component
{
    public const string JavaClassName = "com.zorvandelix.downloadhandlerlibrary.DownloadHandler";

    /// <summary>The service's code for a failed transfer.</summary>
    public static readonly int statusFailed = 16;

    public JavaObject? javaClass;
    public int statusRunning = 2;
    public int statusDone = 8;
    public string title = "DownloadTitle";
    public bool downloading;

    protected override void OnStarted()
    {
        try
        {
            var activity = Host.Services.Java.GetStaticObject(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField);
            javaClass = Host.Services.Java.New(JavaClassName, activity);
        }
        catch (JavaException ex)
        {
            // Without the service every status reads as unknown; the platform lacks it, the cinema goes on.
            Log.Warning("Download service not available: " + ex.Message);
        }
    }

    /// <summary>Hands a whole-file transfer to the service; its id.</summary>
    public long Download(string url, string destination)
    {
        var id = Service.Call<long>("StartDownload", url, "file://" + destination, title);
        Log.Info("Starting Download with ID: " + id);
        return id;
    }

    /// <summary>Hands a transfer into numbered part files in the film's part folder to the service.</summary>
    public void DownloadParted(string url, string fileName, int partAmount)
    {
        var folder = Host.Paths.PersistentDataPath + "/Videos/" + fileName + "/";
        Directory.CreateDirectory(folder);
        Service.Call("StartDownloadParted", url, "file://" + folder + fileName + ".###.mp4.cup", partAmount);
    }

    public DownloadHandlerStatus GetDownloadStatus(long downloadId)
    {
        if (javaClass == null)
        {
            return DownloadHandlerStatus.Unknown;
        }
        var code = javaClass.Call<int>("GetDownloadStatus", downloadId);
        if (code == statusRunning)
        {
            return DownloadHandlerStatus.Downloading;
        }
        if (code == statusDone)
        {
            return DownloadHandlerStatus.Done;
        }
        return code == statusFailed ? DownloadHandlerStatus.Failed : DownloadHandlerStatus.Unknown;
    }

    public int GetDownloadProgress(long downloadId) => javaClass?.Call<int>("GetDownloadProgress", downloadId) ?? -1;

    public long GetBytesDownloaded(long downloadId) => javaClass?.Call<long>("GetBytesDownloaded", downloadId) ?? -1;

    public long GetBytesTotal(long downloadId) => javaClass?.Call<long>("GetBytesTotal", downloadId) ?? -1;

    public string GetDownloadError(long downloadId) => Service.Call<string>("GetDownloadError", downloadId);

    public void CancelDownload(long downloadId)
    {
        Service.Call("CancelDownload", downloadId);
        Log.Info("Download Canceled, ID:" + downloadId);
    }

    /// <summary>
    /// The service's newest transfer to <paramref name="destination"/> (one it went on with at
    /// start, or one finished while the program ran); -1 when there is none, or the service
    /// cannot say.
    /// </summary>
    public long FindDownload(string destination)
    {
        if (javaClass == null)
        {
            return -1;
        }
        try
        {
            return javaClass.Call<long>("FindDownload", "file://" + destination);
        }
        catch (JavaException ex)
        {
            Log.Info("The download service cannot look up downloads by file: " + ex.Message);
            return -1;
        }
    }

    /// <summary>While <see cref="downloading"/> is set, polls the status once a second and clears the flag once the transfer no longer runs.</summary>
    public IEnumerator CheckDownloading(long id)
    {
        while (downloading)
        {
            if (GetDownloadStatus(id) != DownloadHandlerStatus.Downloading)
            {
                downloading = false;
            }
            yield return Wait.Seconds(1);
        }
    }

    private JavaObject Service => javaClass ?? throw new InvalidOperationException(
        $"The download service is not there yet: {this} has not started.");
}

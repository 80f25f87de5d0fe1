using System.Collections;
using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// On each film panel: downloads the film to the device, tells whether a complete copy is there,
/// deletes it, and starts playback as a stream or from the stored copy. A download measures the
/// film's size from the "content-length" of a GET it aborts, compares it with the free space, and
/// hands the transfer to the download service, polling it every two seconds for the progress.
/// </summary>
public sealed class DownloadManager : Component
{
    public const string VideosFolder = "/Videos/";

    /// <summary>Where a film's downloaded copy is kept in the data folder.</summary>
    public static string StoredFilmPath(string dataPath, string fileName) => dataPath + VideosFolder + fileName + ".mp4";

    /// <summary>
    /// Every film of the scene that downloads, by where its copy goes (full path), with the address
    /// it downloads from in this run (a content server's port may differ from the last run's).
    /// </summary>
    public static IReadOnlyDictionary<string, string> DownloadAddresses(SceneHost host) =>
        host.Roots.SelectMany(root => root.FindAllInChildren<DataManager>(includeInactive: true))
            .Where(film => film.fileName.Length > 0 && film.url.Length > 0)
            .GroupBy(film => Path.GetFullPath(StoredFilmPath(host.Paths.PersistentDataPath, film.fileName)))
            .ToDictionary(films => films.Key, films => films.First().url);
    public const string ContentLengthHeader = "content-length";

    public VideoManager? videoManager;
    public MenuManager? menuManager;
    public Panel? moviePanel;
    public TextGraphic? videoDownloadProgressText;
    public Image? downloadProgressCircle;
    public DownloadHandlerWrapper? downloadHandler;

    /// <summary>The question asked before the stored copy is deleted; without one Delete acts at once.</summary>
    public DeleteQuestion? deleteQuestion;

    /// <summary>Seconds (real time) after which a size probe without a response head counts as failed.</summary>
    public float sizeProbeTimeout = 15f;

    public string fileName = "";
    public string url = "";
    public string urlStream = "";
    public long offset;
    public HttpHeaderPair header = new();

    public string filePath = "";
    public bool downloading;
    public long downloadId;
    public float fileSizeBytes;
    private HttpGet? sizeRequest;

    // The start sequence and its size routine while they run: from the press until the transfer is handed over or the start ends.
    private Routine? startSequence;
    private Routine? sizeRoutine;

    /// <summary>A start runs: from the press through the size probe to the hand-over.</summary>
    public bool IsStarting => startSequence is { IsDone: false };

    protected override void OnStarted()
    {
        downloading = false;
        StartRoutine(PickUpTransfer());
    }

    /// <summary>
    /// At start, the service's last transfer of this film: one it goes on with is watched again, so
    /// the panel shows its progress; one that finished while the program ran marks the film as stored.
    /// </summary>
    private IEnumerator PickUpTransfer()
    {
        yield return null; // the bridge has made its service object by the next frame
        InitializeData();
        if (downloadHandler == null || fileName.Length == 0 || downloading || IsStarting)
        {
            yield break;
        }
        var id = downloadHandler.FindDownload(filePath);
        if (id < 0)
        {
            yield break;
        }
        var status = downloadHandler.GetDownloadStatus(id);
        if (status == DownloadHandlerStatus.Done)
        {
            if (Host.Settings.GetInt(fileName) != 1 && File.Exists(filePath))
            {
                Log.Info("The download of " + fileName + " finished while the program ran: the film is stored.");
                Host.Settings.SetInt(fileName, 1);
            }
        }
        else if (status != DownloadHandlerStatus.Failed)
        {
            Log.Info("The download of " + fileName + " goes on (ID: " + id + ").");
            downloadId = id;
            downloading = true;
            StartRoutine(ShowDownloadBackgroundProgress());
        }
    }

    protected override void OnDestroyed() => ReleaseSizeRequest();

    public void InitializeData()
    {
        Log.Info("Initialze DataManager");
        Log.Info(moviePanel?.ToString() ?? "no film panel");
        // A film panel's record is on the panel; a manager placed without the reference finds the record above it.
        var record = moviePanel?.GetComponent<DataManager>() ?? SceneObject.FindInParents<DataManager>();
        if (record == null)
        {
            return;
        }
        fileName = record.fileName;
        url = record.url;
        urlStream = record.urlStream;
        filePath = StoredFilmPath(Host.Paths.PersistentDataPath, fileName);
        offset = record.offset;
        header = record.header;
    }

    public void DownloadMovie()
    {
        InitializeData();
        Log.Info("Starting Download - Android");
        DownloadBackground();
    }

    public void DownloadBackground()
    {
        InitializeData();
        if (downloading || IsStarting)
        {
            // Starting again would delete the file under the running transfer, or start a second one beside it.
            Log.Warning("Download already running for " + fileName + "; the new start is ignored.");
            return;
        }
        startSequence = StartRoutine(DownloadBackgroundMobile());
    }

    /// <summary>The start sequence: network, size, free space, old copy, then the service.</summary>
    private IEnumerator DownloadBackgroundMobile()
    {
        if (menuManager?.CheckInternet() == MenuManager.NoNetworkMessage)
        {
            SetLabel("No Network Connection!");
            yield break;
        }
        sizeRoutine = StartRoutine(GetDownloadSize());
        while (fileSizeBytes == 0)
        {
            Log.Info("Wait for Download Size, before Starting Download");
            yield return Wait.Seconds(0.25);
        }
        var free = GetFreeSpace();
        Log.Info("Free Space after Download: " + Text((free - fileSizeBytes) / 1024 / 1024) + "MB");
        if (free < fileSizeBytes)
        {
            Log.Error("Not Enough Space!!!");
            SetLabel("Not enough Space available for download!");
            yield break;
        }
        if (File.Exists(StoredFilmPath(Host.Paths.PersistentDataPath, fileName)))
        {
            DeleteFile();
        }
        downloadId = downloadHandler!.Download(url, filePath);
        downloading = true;
        Log.Info("Download in Background starting!");
        StartRoutine(ShowDownloadBackgroundProgress());
    }

    private IEnumerator GetDownloadSize()
    {
        fileSizeBytes = 0;
        ReleaseSizeRequest();
        var request = sizeRequest = HttpGet.SendForHead(url, TimeSpan.FromSeconds(sizeProbeTimeout));
        var probe = StartRoutine(SizeProbe(request));
        while (fileSizeBytes == 0)
        {
            Log.Info("Waiting for Head Information");
            // The code first: once it is set, the head's headers are there too.
            var code = request.StatusCode;
            var length = request.GetResponseHeader(ContentLengthHeader);
            if (code is > 0 and not (>= 200 and < 300))
            {
                // An error page's length is not the film's size.
                WarnProbeFailed(code, "HTTP " + code.ToString(CultureInfo.InvariantCulture));
                fileSizeBytes = -1;
            }
            else if (code > 0 && length != null && float.TryParse(length, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
            {
                fileSizeBytes = size;
            }
            else if (code > 0)
            {
                // A head without a usable length (none, or 0, which would read as still waiting) is a failed probe, not an endless wait.
                WarnProbeFailed(code, "no usable " + ContentLengthHeader);
                fileSizeBytes = -1;
            }
            yield return Wait.Seconds(0.25);
        }
        Log.Info("content-length - " + Text(fileSizeBytes) + " | " + Text(fileSizeBytes / 1024 / 1024) + "MB");
        StopRoutine(probe);
        ReleaseSizeRequest();
    }

    /// <summary>The size probe: a plain GET, sent already; only its failure is handled here, its head is read by <see cref="GetDownloadSize"/>.</summary>
    private IEnumerator SizeProbe(HttpGet request)
    {
        while (!request.IsDone)
        {
            yield return null;
        }
        if (request.IsNetworkError || request.IsHttpError || !string.IsNullOrWhiteSpace(request.Error))
        {
            WarnProbeFailed(request.StatusCode, request.Error ?? "");
            fileSizeBytes = -1;
        }
    }

    private static void WarnProbeFailed(long code, string reason) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Error getting Header Information {0}, reason: {1}", code, reason));

    private void ReleaseSizeRequest()
    {
        sizeRequest?.Abort();
        sizeRequest?.Dispose();
        sizeRequest = null;
    }

    /// <summary>Free space of the storage that holds the persistent data folder, in bytes.</summary>
    private float GetFreeSpace()
    {
        var megabytes = Host.Services.DiskSpace.FreeMegabytes();
        var dataPath = Host.Paths.DataPath;
        Log.Info("Current Disk: " + dataPath[..Math.Min(3, dataPath.Length)] + " | Free Space: " + megabytes + "MB");
        return megabytes * 1024f * 1024f;
    }

    /// <summary>The progress loop: one pass every 2 seconds until the transfer is done, failed or aborted.</summary>
    private IEnumerator ShowDownloadBackgroundProgress()
    {
        var handler = downloadHandler!;
        while (downloading)
        {
            var received = handler.GetBytesDownloaded(downloadId);
            var total = handler.GetBytesTotal(downloadId);
            Log.Info("Bytes Downloaded: " + received + "/" + total);
            var progress = DownloadProgress.Of(received, total);
            Log.Info(handler.GetDownloadStatus(downloadId) + " " + Text(progress.Fraction));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Downloaded {0}% {1}MB / {2}GB", progress.Percent, progress.Megabytes, progress.Gigabytes));
            SetLabel(progress.Label);
            if (downloadProgressCircle != null)
            {
                downloadProgressCircle.fillAmount = progress.Fraction;
            }

            if (handler.GetDownloadStatus(downloadId) == DownloadHandlerStatus.Failed)
            {
                var error = handler.GetDownloadError(downloadId);
                Log.Warning("Download Failed with " + error);
                SetLabel("Download Error: " + error);
                handler.CancelDownload(downloadId);
                downloading = false;
                yield break;
            }
            if (handler.GetDownloadStatus(downloadId) != DownloadHandlerStatus.Done)
            {
                yield return Wait.Seconds(2);
                continue;
            }
            Log.Info("DONE downloading file(progress) " + filePath);
            Host.Settings.SetInt(fileName, 1);
            ShowFilmPanel();
            downloading = false;
            yield break;
        }
    }

    /// <summary>Whether a complete copy of the film is stored: its flag is 1 and its file is there.</summary>
    public bool CheckDownload()
    {
        InitializeData();
        return fileName.Length > 0 && Host.Settings.GetInt(fileName) == 1 && File.Exists(filePath);
    }

    /// <summary>The Delete button: asks first, then deletes on Yes.</summary>
    public void AskDelete()
    {
        InitializeData();
        if (deleteQuestion != null)
        {
            deleteQuestion.Ask(this);
        }
        else
        {
            DeleteFile();
        }
    }

    public void DeleteFile()
    {
        InitializeData();
        try
        {
            File.Delete(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The stored film " + filePath + " could not be deleted: " + ex.Message);
        }
        Host.Settings.SetInt(fileName, 0);
        ShowFilmPanel();
    }

    public void AbortDownload()
    {
        Log.Info("Aborting Download!");
        // A start still probing the size ends here: nothing is handed to the service after the cancel.
        StopRoutine(startSequence);
        StopRoutine(sizeRoutine);
        startSequence = sizeRoutine = null;
        ReleaseSizeRequest();
        downloadHandler?.CancelDownload(downloadId);
        // Cleared first: the film panel that DeleteFile shows again must not pick the progress view.
        downloading = false;
        DeleteFile();
        Log.Info("Disposed all Downloads - Android");
    }

    public void StreamMovie()
    {
        InitializeData();
        videoManager?.LoadStreamSecure(urlStream, fileName, header);
    }

    public void PlayDownloaded()
    {
        InitializeData();
        Log.Info("DownloadManager - Play Downloaded!");
        videoManager?.LoadHidden(filePath, fileName, offset);
    }

    private void ShowFilmPanel()
    {
        if (menuManager != null && moviePanel != null)
        {
            menuManager.StartRoutine(menuManager.SetCurrent(moviePanel));
        }
    }

    private void SetLabel(string text)
    {
        if (videoDownloadProgressText != null)
        {
            videoDownloadProgressText.text = text;
        }
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}

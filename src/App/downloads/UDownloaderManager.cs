using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Starts a resuming file download and shows its progress: the fraction goes to a progress
/// circle (an image's fill amount) and the result to a text label, given as their setters.
/// </summary>
public class UDownloaderManager : Component
{
    public UDownLoader? downLoader;

    public void StartDownload(string urlDownload, string filepath, Action<string>? videoDownloadProgressText, Action<float>? downloadProgressCircle)
    {
        var loader = new UDownLoader();
        downLoader = loader;
        loader.OnDownLoadProgress += (_, received, total) =>
        {
            var fraction = (float)received / total;
            Log.Info("OnDownLoadProgress " + fraction);
            downloadProgressCircle?.Invoke(fraction);
        };
        loader.OnDownLoadFailed += (url, error) => Log.Error("Request " + url + " Failed,Exception=" + error);
        loader.OnDownLoadCompleted += (url, result) =>
        {
            Log.Info("Request " + url + " Completed,result=" + result);
            downloadProgressCircle?.Invoke(1f);
            videoDownloadProgressText?.Invoke(result);
        };
        loader.DownLoadAsync(urlDownload, false, filepath);
    }

    protected override void OnFrame() => downLoader?.Update();

    protected override void OnDestroyed() => downLoader?.Release();
}

using Cinesky.Engine;

namespace Cinesky.App;

#pragma warning disable CS8981 // The scene knows this component by its lower-case name.
/// <summary>Downloads one film file from the content server into the persistent data folder when it starts.</summary>
public class test : Component
#pragma warning restore CS8981
{
    /// <summary>The film's address on the content server.</summary>
    public string url = "";

    public UDownLoader? downLoader;

    protected override void OnStarted()
    {
        var loader = new UDownLoader();
        downLoader = loader;
        loader.OnDownLoadProgress += (_, received, total) => Log.Info("OnDownLoadProgress " + (float)received / total);
        loader.OnDownLoadFailed += (failedUrl, error) => Log.Error("Request " + failedUrl + " Failed,Exception=" + error);
        loader.OnDownLoadCompleted += (doneUrl, result) => Log.Info("Request " + doneUrl + " Completed,result=" + result);
        loader.DownLoadFileAsync(url, Host.Paths.PersistentDataPath + "/uD.mp4");
    }

    protected override void OnFrame() => downLoader?.Update();

    protected override void OnDestroyed() => downLoader?.Release();
}

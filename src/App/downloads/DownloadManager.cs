using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// PLACEHOLDER until downloads land: the menu already calls these operations. Only the stored-copy
/// test is real (the downloaded flag under the film's file name is 1 and its file is in the
/// persistent data folder's "Videos" folder); aborting does nothing yet.
/// </summary>
public sealed class DownloadManager : Component
{
    /// <summary>Plays the film's stream and, later, its downloaded copy.</summary>
    public VideoManager? videoManager;

    /// <summary>Opens the film's stream, paused, with its request header; the menu then starts it.</summary>
    public void StreamMovie()
    {
        if (SceneObject.FindInParents<DataManager>() is { } record)
        {
            videoManager?.LoadStreamSecure(record.urlStream, record.fileName, record.header);
        }
    }

    /// <summary>Whether the film is stored complete on the device.</summary>
    public bool CheckDownload()
    {
        var fileName = SceneObject.FindInParents<DataManager>()?.fileName ?? "";
        var filePath = Host.Paths.PersistentDataPath + "/Videos/" + fileName + ".mp4";
        return fileName.Length > 0 && Host.Settings.GetInt(fileName) == 1 && File.Exists(filePath);
    }

    /// <summary>Placeholder: will cancel the running download and return to the film's panel.</summary>
    public void AbortDownload()
    {
    }
}

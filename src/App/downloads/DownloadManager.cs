using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// PLACEHOLDER until downloads land: the menu already calls these operations; no film is stored yet.
/// </summary>
public sealed class DownloadManager : Component
{
    /// <summary>Placeholder: will say whether the film is stored complete on the device.</summary>
    public bool CheckDownload() => false;

    /// <summary>Placeholder: will cancel the running download and return to the film's panel.</summary>
    public void AbortDownload()
    {
    }
}

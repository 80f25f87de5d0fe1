namespace Cinesky.Engine;

/// <summary>Where a path handed to a media player points.</summary>
public enum MediaLocation
{
    /// <summary>An absolute file path, or a URL (http, https, file).</summary>
    AbsolutePathOrUrl,

    /// <summary>A path below the asset folder.</summary>
    RelativeToAssetFolder,
}

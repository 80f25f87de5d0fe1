namespace Cinesky.App;

/// <summary>One audio or subtitle stream of a film: its index in the file, language tag ("" when untagged) and codec.</summary>
public sealed record FilmStream(int Index, string Language, string Codec);

/// <summary>
/// What reading a film file once told about it: length, picture size and codec, its audio and
/// subtitle streams, the title tag, and the picture layout metadata when the file carries any
/// (the spherical projection with the share of the sphere it covers, the stereo packing).
/// </summary>
public sealed record FilmProbe
{
    public double DurationSeconds { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public string VideoCodec { get; init; } = "";
    public IReadOnlyList<FilmStream> Audio { get; init; } = [];
    public IReadOnlyList<FilmStream> Subtitles { get; init; } = [];

    /// <summary>The file's title tag, or null.</summary>
    public string? Title { get; init; }

    /// <summary>The spherical projection named in the file ("equirectangular", ...), or null for none.</summary>
    public string? SphericalProjection { get; init; }

    /// <summary>The degrees of longitude the picture spans by its spherical metadata (360 unless cropped).</summary>
    public double SphericalDegrees { get; init; } = 360;

    /// <summary>The stereo packing named in the file ("2D", "side by side", "top and bottom", ...), or null for none.</summary>
    public string? StereoType { get; init; }
}

namespace Cinesky.App;

/// <summary>How much of the sphere around the viewer a film's picture covers.</summary>
public enum Projection
{
    /// <summary>The whole sky (equirectangular 360°).</summary>
    Sphere,

    /// <summary>The front half of the sky (equirectangular 180°), black behind.</summary>
    HalfSphere,

    /// <summary>An ordinary picture, shown on a screen in front of the viewer.</summary>
    Flat,
}

/// <summary>Whether a picture holds one view or one per eye, and how the two are packed.</summary>
public enum StereoMode
{
    Mono,

    /// <summary>The left eye's view on the left half, the right eye's on the right.</summary>
    SideBySide,

    /// <summary>The left eye's view on the top half, the right eye's below.</summary>
    TopBottom,
}

/// <summary>Where a film's picture layout was learnt from.</summary>
public enum LayoutSource
{
    Metadata,
    Name,
    Aspect,
    User,
}

/// <summary>
/// A film's picture layout. Its short form ("360", "180-sbs", "flat-tb", ...) is how it is kept
/// in files and written in the log.
/// </summary>
public readonly record struct PictureLayout(Projection Projection, StereoMode Stereo)
{
    public static readonly PictureLayout Sphere = new(Projection.Sphere, StereoMode.Mono);
    public static readonly PictureLayout FlatMono = new(Projection.Flat, StereoMode.Mono);

    /// <summary>The tile's badge: "360°", "180°", "3D" for any stereo picture, else "Flat".</summary>
    public string Badge => Stereo != StereoMode.Mono && Projection == Projection.Flat
        ? "3D"
        : Projection switch
        {
            Projection.Sphere => "360°",
            Projection.HalfSphere => "180°",
            _ => "Flat",
        };

    /// <summary>The part of the picture that the left eye sees, as fractions of its width and height (x, y, width, height).</summary>
    public (float X, float Y, float Width, float Height) LeftEye => Stereo switch
    {
        StereoMode.SideBySide => (0f, 0f, 0.5f, 1f),
        StereoMode.TopBottom => (0f, 0f, 1f, 0.5f),
        _ => (0f, 0f, 1f, 1f),
    };

    public override string ToString()
    {
        var projection = Projection switch
        {
            Projection.Sphere => "360",
            Projection.HalfSphere => "180",
            _ => "flat",
        };
        return Stereo switch
        {
            StereoMode.SideBySide => projection + "-sbs",
            StereoMode.TopBottom => projection + "-tb",
            _ => projection,
        };
    }

    public static bool TryParse(string? text, out PictureLayout layout)
    {
        layout = Sphere;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var parts = text.Split('-');
        Projection? projection = parts[0] switch
        {
            "360" => Projection.Sphere,
            "180" => Projection.HalfSphere,
            "flat" => Projection.Flat,
            _ => null,
        };
        StereoMode? stereo = parts.Length switch
        {
            1 => StereoMode.Mono,
            2 => parts[1] switch
            {
                "sbs" => StereoMode.SideBySide,
                "tb" => StereoMode.TopBottom,
                _ => null,
            },
            _ => null,
        };
        if (projection == null || stereo == null)
        {
            return false;
        }
        layout = new PictureLayout(projection.Value, stereo.Value);
        return true;
    }
}

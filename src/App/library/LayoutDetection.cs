using System.Text.RegularExpressions;

namespace Cinesky.App;

/// <summary>A film's picture layout with what it was learnt from.</summary>
public readonly record struct DetectedLayout(PictureLayout Layout, LayoutSource Source);

/// <summary>
/// Tells a film's picture layout. The projection and the stereo packing are each taken from the
/// file's metadata, else from the usual tags in its name (_360, _180, _LR/_SBS/_3dh, _TB/_OU/_3dv,
/// _mono), else from the picture's aspect: a 2:1 picture is a 360° sky, a square one a 360°
/// top-and-bottom pair (or a 180° picture when the name says 180), anything else a flat film.
/// When one of the two is known, the aspect of one eye's view decides the other.
/// </summary>
public static partial class LayoutDetection
{
    // How far an aspect may stray from 2:1 or 1:1 and still count as one (encoders round sizes).
    private const double AspectTolerance = 0.03;

    // A picture spanning at most this many degrees of longitude is a half sphere.
    private const double HalfSphereMostDegrees = 200;

    [GeneratedRegex(@"[\s._\-\[\]()]+")]
    private static partial Regex NameSeparators();

    public static DetectedLayout Detect(FilmProbe probe, string fileName)
    {
        var source = LayoutSource.Aspect;
        var (projection, stereo) = FromMetadata(probe);
        if (projection != null || stereo != null)
        {
            source = LayoutSource.Metadata;
        }
        var (namedProjection, namedStereo) = FromName(fileName);
        if ((projection == null && namedProjection != null) || (stereo == null && namedStereo != null))
        {
            source = source == LayoutSource.Metadata ? source : LayoutSource.Name;
        }
        projection ??= namedProjection;
        stereo ??= namedStereo;
        var aspect = probe.Height > 0 ? (double)probe.Width / probe.Height : 0;
        if (projection == null && stereo == null)
        {
            return new DetectedLayout(
                Near(aspect, 2) ? PictureLayout.Sphere
                : Near(aspect, 1) ? new PictureLayout(Projection.Sphere, StereoMode.TopBottom)
                : PictureLayout.FlatMono,
                source);
        }
        if (projection == null)
        {
            var eye = stereo switch
            {
                StereoMode.SideBySide => aspect / 2,
                StereoMode.TopBottom => aspect * 2,
                _ => aspect,
            };
            projection = Near(eye, 2) ? Projection.Sphere : Near(eye, 1) ? Projection.HalfSphere : Projection.Flat;
        }
        if (stereo == null)
        {
            double? eye = projection switch
            {
                Projection.Sphere => 2,
                Projection.HalfSphere => 1,
                _ => null,
            };
            stereo = eye is { } e && Near(aspect, 2 * e) ? StereoMode.SideBySide
                : eye is { } f && Near(aspect, f / 2) ? StereoMode.TopBottom
                : StereoMode.Mono;
        }
        return new DetectedLayout(new PictureLayout(projection.Value, stereo.Value), source);
    }

    private static (Projection?, StereoMode?) FromMetadata(FilmProbe probe)
    {
        Projection? projection = probe.SphericalProjection switch
        {
            "equirectangular" or "tiled equirectangular" =>
                probe.SphericalDegrees <= HalfSphereMostDegrees ? Projection.HalfSphere : Projection.Sphere,
            _ => null, // cube maps and unknown projections: the name and the aspect decide
        };
        StereoMode? stereo = probe.StereoType switch
        {
            null => null,
            "side by side" or "side by side (quincunx subsampling)" => StereoMode.SideBySide,
            "top and bottom" => StereoMode.TopBottom,
            _ => StereoMode.Mono, // 2D, and packings that one picture cannot show as halves
        };
        return (projection, stereo);
    }

    private static (Projection?, StereoMode?) FromName(string fileName)
    {
        Projection? projection = null;
        StereoMode? stereo = null;
        foreach (var word in NameSeparators().Split(Path.GetFileNameWithoutExtension(fileName)))
        {
            switch (word.ToLowerInvariant())
            {
                case "360":
                    projection = Projection.Sphere;
                    break;
                case "180":
                    projection = Projection.HalfSphere;
                    break;
                case "lr" or "sbs" or "3dh":
                    stereo = StereoMode.SideBySide;
                    break;
                case "tb" or "ou" or "3dv":
                    stereo = StereoMode.TopBottom;
                    break;
                case "mono":
                    stereo = StereoMode.Mono;
                    break;
            }
        }
        return (projection, stereo);
    }

    private static bool Near(double aspect, double wanted) => Math.Abs(aspect / wanted - 1) <= AspectTolerance;
}

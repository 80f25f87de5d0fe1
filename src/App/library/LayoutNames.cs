namespace Cinesky.App;

/// <summary>The language keys that name the picture layouts' parts on the film panel and its correction buttons.</summary>
public static class LayoutNames
{
    public static string KeyOf(Projection projection) => projection switch
    {
        Projection.Sphere => "library.projection.360",
        Projection.HalfSphere => "library.projection.180",
        _ => "library.projection.flat",
    };

    public static string KeyOf(StereoMode stereo) => stereo switch
    {
        StereoMode.SideBySide => "library.stereo.sbs",
        StereoMode.TopBottom => "library.stereo.tb",
        _ => "library.stereo.mono",
    };
}

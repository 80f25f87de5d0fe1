/*
 * Checks how a film's picture layout is worked out and how a layout is written, read back and
 * described. Detection takes a probe and a path and returns the layout with the source that
 * decided it. Metadata comes first, then tags in the file name, then the aspect of the picture.
 * The remaining tests cover the short text form, its badge and the part of the picture that
 * belongs to the left eye.
 */
using Cinesky.App;

namespace Cinesky.App.Tests.Library;

/// <summary>
/// The stereo packing can follow from the shape of one eye. A 180° eye is square, so 4096×2048
/// holds two side by side, while 2048×2048 holds one. A 360° eye is 2:1, so 4096×4096 holds two on
/// top of each other.
/// </summary>
public class LayoutDetectionTests
{
    /// <summary>
    /// Edge cases among the rows: 180.2 degrees still count as 180, 3840×1918 still counts as 2:1,
    /// and a size of 0×0 gives flat. The 2024 in a name is not taken for a tag.
    /// </summary>
    [Theory]
    // The file's metadata decides first, whatever the name and the aspect say.
    [InlineData("Holiday_flat.mkv", 2048, 1024, "equirectangular", 360.0, null, "360", LayoutSource.Metadata)]
    [InlineData("Holiday.mkv", 2048, 1024, "tiled equirectangular", 180.2, "side by side", "180-sbs", LayoutSource.Metadata)]
    [InlineData("Holiday.mkv", 1024, 1024, "equirectangular", 360.0, "top and bottom", "360-tb", LayoutSource.Metadata)]
    [InlineData("Holiday_3dh.mkv", 1024, 1024, "equirectangular", 360.0, "2D", "360", LayoutSource.Metadata)]
    // Spherical metadata alone: the eye's aspect gives the stereo packing.
    [InlineData("Holiday.mp4", 4096, 2048, "tiled equirectangular", 180.0, null, "180-sbs", LayoutSource.Metadata)]
    // A cube map cannot be shown: the name and the aspect decide.
    [InlineData("Holiday.mp4", 1920, 1080, "cubemap", 360.0, null, "flat", LayoutSource.Aspect)]
    // Name tags.
    [InlineData("Beach_180_SBS.mp4", 4096, 2048, null, 360.0, null, "180-sbs", LayoutSource.Name)]
    [InlineData("Beach_180.mp4", 4096, 2048, null, 360.0, null, "180-sbs", LayoutSource.Name)]
    [InlineData("Beach_180.mp4", 2048, 2048, null, 360.0, null, "180", LayoutSource.Name)]
    [InlineData("Beach_180_mono.mp4", 4096, 2048, null, 360.0, null, "180", LayoutSource.Name)]
    [InlineData("My.Trip.2024.360.LR.mp4", 4096, 1024, null, 360.0, null, "360-sbs", LayoutSource.Name)]
    [InlineData("Concert_360_TB.mp4", 4096, 4096, null, 360.0, null, "360-tb", LayoutSource.Name)]
    [InlineData("Concert_360_OU.mp4", 4096, 4096, null, 360.0, null, "360-tb", LayoutSource.Name)]
    [InlineData("Concert_360.mp4", 4096, 4096, null, 360.0, null, "360-tb", LayoutSource.Name)]
    [InlineData("Concert_3dv.mp4", 4096, 4096, null, 360.0, null, "360-tb", LayoutSource.Name)]
    [InlineData("Movie_SBS.mkv", 3840, 1080, null, 360.0, null, "flat-sbs", LayoutSource.Name)]
    [InlineData("Movie_3dh.mkv", 3840, 1080, null, 360.0, null, "flat-sbs", LayoutSource.Name)]
    [InlineData("Movie_TB.mkv", 1920, 2160, null, 360.0, null, "flat-tb", LayoutSource.Name)]
    [InlineData("Dome_mono.mp4", 2048, 2048, null, 360.0, null, "180", LayoutSource.Name)]
    // The aspect alone.
    [InlineData("Holiday.mp4", 3840, 1920, null, 360.0, null, "360", LayoutSource.Aspect)]
    [InlineData("Holiday.mp4", 3840, 1918, null, 360.0, null, "360", LayoutSource.Aspect)]
    [InlineData("Holiday.mp4", 2048, 2048, null, 360.0, null, "360-tb", LayoutSource.Aspect)]
    [InlineData("Holiday.mp4", 1920, 1080, null, 360.0, null, "flat", LayoutSource.Aspect)]
    [InlineData("Holiday.mp4", 1440, 1080, null, 360.0, null, "flat", LayoutSource.Aspect)]
    [InlineData("Holiday.mp4", 0, 0, null, 360.0, null, "flat", LayoutSource.Aspect)]
    public void The_layout_comes_from_the_metadata_else_the_name_else_the_aspect(
        string name, int width, int height, string? projection, double degrees, string? stereo, string expected, LayoutSource source)
    {
        // Rows without a projection still pass 360 degrees, yet Beach_180 comes out as 180: the
        // angle counts only together with a projection.
        var probe = new FilmProbe { Width = width, Height = height, SphericalProjection = projection, SphericalDegrees = degrees, StereoType = stereo };

        // No file exists at this path; detection needs only its name.
        var detected = LayoutDetection.Detect(probe, "/films/" + name);

        // The source is compared as well, since two sources can give the same layout. For the cube
        // map it shows that the metadata was passed over.
        Assert.Equal((expected, source), (detected.Layout.ToString(), detected.Source));
    }

    [Theory]
    [InlineData("360", "360°", 0f, 0f, 1f, 1f)]
    [InlineData("180-sbs", "180°", 0f, 0f, 0.5f, 1f)]
    [InlineData("360-tb", "360°", 0f, 0f, 1f, 0.5f)]
    [InlineData("flat", "Flat", 0f, 0f, 1f, 1f)]
    [InlineData("flat-sbs", "3D", 0f, 0f, 0.5f, 1f)]
    [InlineData("flat-tb", "3D", 0f, 0f, 1f, 0.5f)]
    public void A_layout_keeps_its_short_form_and_names_its_badge_and_the_left_eyes_half(
        string text, string badge, float x, float y, float w, float h)
    {
        Assert.True(PictureLayout.TryParse(text, out var layout));

        // The text must survive the round trip, because corrections are stored on disk in this
        // form.
        Assert.Equal(text, layout.ToString());
        Assert.Equal(badge, layout.Badge);
        // Fractions of the whole picture as x, y, width and height: side by side halves the width,
        // top and bottom halves the height, and the left eye starts at 0, 0 in both.
        Assert.Equal((x, y, w, h), layout.LeftEye);
    }

    /// <summary>
    /// The short form is stricter than file names: LR in a name means side by side, but "360-lr" is
    /// refused. Two packings at once and an empty text are refused too, with false and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("270")]
    [InlineData("360-lr")]
    [InlineData("flat-sbs-tb")]
    public void A_short_form_that_names_no_layout_is_refused(string text) =>
        Assert.False(PictureLayout.TryParse(text, out _));
}

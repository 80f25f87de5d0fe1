using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Keeps the subtitles readable: their canvas stays in the lower third of the view wherever the
/// head turns (<see cref="degreesBelow"/> under its line of sight, facing it, upright to it), and
/// the label takes the size the viewer chose in the settings ("SubtitleSize": small, medium or
/// large; medium when unset), each a font size of the canvas.
/// </summary>
public sealed class SubtitleView : Component
{
    public const string SizeKey = "SubtitleSize";
    public const string Small = "small";
    public const string Medium = "medium";
    public const string Large = "large";

    public SceneObject? head;
    public TextGraphic? label;
    public float distance = 2.5f;
    public float degreesBelow = 22f;
    public float smallSize = 46f;
    public float mediumSize = 62f;
    public float largeSize = 84f;

    /// <summary>The size chosen in the settings, medium for anything else.</summary>
    public string Size => Host.Settings.GetString(SizeKey) switch
    {
        Small => Small,
        Large => Large,
        _ => Medium,
    };

    /// <summary>Chooses the subtitles' size; for the settings panel's buttons.</summary>
    public void SetSize(string size) => Host.Settings.SetString(SizeKey, size is Small or Large ? size : Medium);

    protected override void OnFrame()
    {
        if (label != null)
        {
            label.fontSize = Size switch { Small => smallSize, Large => largeSize, _ => mediumSize };
        }
        if (head == null)
        {
            return;
        }
        var angle = degreesBelow * MathF.PI / 180f;
        var (forward, up) = (head.Forward, head.Up);
        var toward = Vector3.Normalize(forward * MathF.Cos(angle) - up * MathF.Sin(angle));
        var tilt = Vector3.Normalize(up * MathF.Cos(angle) + forward * MathF.Sin(angle));
        SceneObject.Position = head.Position + toward * distance;
        SceneObject.LookAt(SceneObject.Position + toward, tilt);
    }
}

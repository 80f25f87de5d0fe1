using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Shows the frame rate, measured on unscaled time over intervals of more than half a second:
/// green above 55, yellow above 30, red otherwise. Hidden at first; the F key toggles it.
/// </summary>
public sealed class TextFPSCounter : Component
{
    public const int targetFPS = 60;
    public const float updateInterval = 0.5f;

    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Yellow = new(1f, 1f, 0f);
    private static readonly Color Red = new(1f, 0f, 0f);

    public Label? text;
    public bool show;
    public int framesCount;
    public float framesTime;

    protected override void OnStarted() => text ??= GetComponent<Label>();

    protected override void OnFrame()
    {
        if (Host.Input.Keyboard.WentDown(Key.F))
        {
            show = !show;
        }
        framesCount++;
        framesTime += Clock.UnscaledDeltaTime;
        if (framesTime <= updateInterval)
        {
            return;
        }
        if (text != null)
        {
            if (show)
            {
                var rate = framesCount / framesTime;
                text.text = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", rate);
                text.color = rate > 55f ? Green : rate > 30f ? Yellow : Red;
            }
            else
            {
                text.text = "";
            }
        }
        framesCount = 0;
        framesTime = 0f;
    }
}

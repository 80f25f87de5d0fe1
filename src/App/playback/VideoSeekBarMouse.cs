using System.Collections;
using System.Globalization;
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The timeline's desktop variant, driven by the mouse: it measures the mouse against a fixed
/// range of world x coordinates (the bar's place in the desktop layout), previews at every fixed
/// step while the mouse is on the bar, and logs its reckoning. A click only logs; the fraction
/// reaches the controller slider through <see cref="SkipToPercent"/>.
/// </summary>
public sealed class VideoSeekBarMouse : Component, IPointerEnter, IPointerLeave, IPointerPress, IPointerClick
{
    public const float WorldLeft = 394f;
    public const float WorldRight = 580f;

    public VideoManager? videoManager;
    public UiEventSystem? eventSystem;
    public UiEventSystem? inputModule;
    public PointerSource? baseInput;
    public Slider? slider;
    public Slider? sliderController;
    public Image? progress;
    public bool pointerOnBar;
    public float pct;
    public Routine? onBar;
    public OpacityGroup? previewCanvas;
    public UiRect? rect;
    public bool wait;

    protected override void OnCreated()
    {
        slider = SceneObject.FindInParents<Slider>();
        progress = GetComponent<Image>();
    }

    protected override void OnStarted() => baseInput = GetComponent<PointerSource>();

    public void OnPointerEnter(PointerEvent e)
    {
        Log.Info("Enter Event");
        onBar = StartRoutine(PointerOnBar(e));
        Fade(1f);
    }

    public void OnPointerLeave(PointerEvent e)
    {
        StopRoutine(onBar);
        Fade(0f);
    }

    public void OnPointerPress(PointerEvent e) => Log.Info("Down Event");

    public void OnPointerClick(PointerEvent e) => Log.Info("Click Event");

    /// <summary>The argument is not used: the controller slider takes the last previewed fraction.</summary>
    public void SkipToPercent(float pct2)
    {
        if (sliderController != null)
        {
            sliderController.Value = pct;
        }
    }

    public IEnumerator PointerOnBar(PointerEvent eventData)
    {
        while (true)
        {
            Preview(eventData);
            yield return Wait.NextFixedStep;
        }
    }

    /// <summary>One step: the mouse in the rectangle's local pixels, then in the world, measured against 394..580.</summary>
    public void Preview(PointerEvent eventData)
    {
        var mouse = Host.Input.Pointer.Position;
        var origin = rect != null ? UiRect.CanvasRectOf(rect.SceneObject) : default;
        var local = new Vector2(mouse.X - origin.X, mouse.Y - origin.Y);
        Log.Info(Text(local));
        var world = WorldPoint(local);
        Log.Info(Text(world));
        var bounds = progress != null ? UiRect.CanvasRectOf(progress.SceneObject) : default;
        Log.Info(Number(bounds.Width) + " " + Number(0f) + " " + Number(bounds.Width));
        pct = PercentOfWorldX(world.X);
        Log.Info(Number(pct));
        videoManager?.videoManagerPreview?.GetPreviewForPercent(pct);
    }

    /// <summary>The fraction of a world x between 394 and 580, clamped to 0..1.</summary>
    public static float PercentOfWorldX(float x) => Math.Clamp((x - WorldLeft) / (WorldRight - WorldLeft), 0f, 1f);

    private Vector3 WorldPoint(Vector2 local)
    {
        if (progress?.SceneObject.FindInParents<Canvas>()?.RootCanvas is not { } canvas)
        {
            return new Vector3(local, 0f);
        }
        var bar = UiRect.CanvasRectOf(progress.SceneObject);
        return canvas.CanvasToWorld(new Vector2(bar.X + local.X, bar.Y + local.Y));
    }

    private void Fade(float alpha)
    {
        if (previewCanvas != null)
        {
            Host.Tweens.FadeAlpha(previewCanvas, alpha, VideoSeekBar.FadeSeconds);
        }
    }

    private static string Number(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    private static string Text(Vector2 v) => $"({Number(v.X)}, {Number(v.Y)})";

    private static string Text(Vector3 v) => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})";
}

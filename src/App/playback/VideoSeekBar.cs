using System.Collections;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The player interface's timeline for the headset. While the pointer rests on the bar it asks
/// the preview player, every 0.15 s of real time, for the picture at the pointed fraction of the
/// bar; a click hands the last previewed fraction to the controller slider, which the scene binds
/// to a seek of the film.
/// </summary>
public sealed class VideoSeekBar : Component, IPointerEnter, IPointerLeave, IPointerClick
{
    public const double PreviewInterval = 0.15;
    public const double FadeSeconds = 0.2;

    public VideoManager? videoManager;
    public UiEventSystem? eventSystem;
    public UiEventSystem? inputModule;
    public Slider? sliderController;
    public Slider? slider;
    public Image? progress;
    public float pct;
    public Routine? onBar;
    public OpacityGroup? previewCanvas;

    protected override void OnCreated()
    {
        slider = SceneObject.FindInParents<Slider>();
        progress = GetComponent<Image>();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        onBar = StartRoutine(PointerOnBar(e));
        Fade(1f);
    }

    public void OnPointerLeave(PointerEvent e)
    {
        StopRoutine(onBar);
        Fade(0f);
    }

    public void OnPointerClick(PointerEvent e) => SkipToPercent();

    public void SkipToPercent()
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
            yield return Wait.RealSeconds(PreviewInterval);
        }
    }

    /// <summary>
    /// One step: the pointer's screen point, seen through the VR input's camera, met with the
    /// bar's plane and measured along the bar. A ray that misses the plane changes nothing.
    /// </summary>
    public void Preview(PointerEvent eventData)
    {
        var source = inputModule?.inputOverride
            ?? throw new InvalidOperationException($"{this}: the input module has no replacement input source.");
        var camera = eventSystem?.GetComponent<VRInput>()?.eventCamera;
        if (camera == null || progress == null || progress.SceneObject.FindInParents<Canvas>()?.RootCanvas is not { } canvas)
        {
            return;
        }
        var ray = camera.ScreenPointToRay(source.PointerPosition);
        if (!canvas.TryGetCanvasPoint(ray, out var point, out _, frontOnly: false))
        {
            return;
        }
        var rect = UiRect.CanvasRectOf(progress.SceneObject);
        pct = Fraction(point.X, rect.X, rect.Right);
        videoManager?.videoManagerPreview?.GetPreviewForPercent(pct);
    }

    /// <summary>Where x lies between the two edges, clamped to 0..1; 0 when the edges coincide.</summary>
    public static float Fraction(float x, float xMin, float xMax) =>
        xMax == xMin ? 0f : Math.Clamp((x - xMin) / (xMax - xMin), 0f, 1f);

    private void Fade(float alpha)
    {
        if (previewCanvas != null)
        {
            Host.Tweens.FadeAlpha(previewCanvas, alpha, FadeSeconds);
        }
    }
}

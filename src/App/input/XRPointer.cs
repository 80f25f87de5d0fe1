using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Fades the pointer in and out through the colour alpha of its material.</summary>
public sealed class XRPointer : Component
{
    public Material? pointerMat;

    public void showPointerFade(float fade) => FadeAlpha(1f, fade);

    public void hidePointerFade(float fade) => FadeAlpha(0f, fade);

    /// <summary>Shows the pointer at once; for scene bindings.</summary>
    public void awake() => FadeAlpha(1f, 0f);

    private void FadeAlpha(float alpha, float seconds)
    {
        if (pointerMat is not { } material)
        {
            return;
        }
        Host.Tweens.Float(() => material.Color.A, a => material.Color = material.Color with { A = a }, alpha, seconds, SceneObject);
    }
}

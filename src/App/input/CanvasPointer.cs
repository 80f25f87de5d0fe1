using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>The pointer's ray line and the dot at its end, shown and hidden together by scene bindings.</summary>
public sealed class CanvasPointer : Component
{
    public float defaultLength = 6f;
    public LineRenderer? lineRenderer;
    public SpriteRenderer? spriteRenderer;
    public Camera? mainCamera;

    public void showPointer() => SetShown(true);

    public void hidePointer() => SetShown(false);

    protected override void OnCreated() => lineRenderer = GetComponent<LineRenderer>();

    private void SetShown(bool shown)
    {
        lineRenderer?.SceneObject.SetActive(shown);
        spriteRenderer?.SceneObject.SetActive(shown);
    }
}

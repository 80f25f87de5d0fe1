namespace Cinesky.Engine;

/// <summary>
/// What one scene shows: its sky material and the cameras, renderers and canvases that are live
/// (enabled on active objects), in the order they became live.
/// </summary>
public sealed class SceneRendering
{
    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<Canvas> canvases = [];

    /// <summary>The material drawn all around the scene; null draws black.</summary>
    public Material? Sky { get; set; }

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Every live canvas, nested ones included; <see cref="Canvas.IsRoot"/> tells the drawing surfaces.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The first live camera on an object tagged "MainCamera", else the first live camera.</summary>
    public Camera? MainCamera =>
        cameras.FirstOrDefault(c => c.SceneObject.Tag == Camera.MainTag) ?? cameras.FirstOrDefault();

    internal void Add(Camera camera) => AddOnce(cameras, camera);
    internal void Remove(Camera camera) => cameras.Remove(camera);
    internal void Add(Renderer renderer) => AddOnce(renderers, renderer);
    internal void Remove(Renderer renderer) => renderers.Remove(renderer);
    internal void Add(Canvas canvas) => AddOnce(canvases, canvas);
    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}

using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// A scene file as the window shows it before anyone turns their head: where the controls of
/// its canvases land in a window of the given size, so a test can point at them and read their pixels.
/// </summary>
public sealed class SceneGeometry
{
    private readonly IReadOnlyList<SceneObject> roots;
    private readonly Camera head;

    public SceneGeometry(string scene, int width = 1280, int height = 720, string? content = null)
    {
        content ??= Path.Combine(Repository.Root, "content");
        var paths = new AppPaths(Path.GetTempPath(), Path.Combine(content, "assets"), content);
        roots = new SceneLoader(typeof(InputManager).Assembly, typeof(Options).Assembly).LoadFile(Path.Combine(content, "scenes", scene + ".json"), paths);
        head = roots.SelectMany(r => r.FindAllInChildren<Camera>()).First(c => c.SceneObject.Tag == Camera.MainTag);
        head.pixelWidth = width;
        head.pixelHeight = height;
    }

    /// <summary>Stands the player interface where the paused film shows it: 2 m ahead of the head at the menu's height, facing it.</summary>
    public SceneGeometry WithPlayerInterfaceShown()
    {
        var player = Find("Menu/Player");
        var eye = head.SceneObject.Position;
        var at = new Vector3(eye.X, Find("Menu").Position.Y, eye.Z + 2f);
        player.Position = at;
        player.LookAt(2f * at - eye);
        return this;
    }

    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = roots.Single(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Find(parts[1]) ?? throw new InvalidOperationException($"no '{path}' in the scene");
    }

    /// <summary>A control's rectangle in the pixels of its root canvas.</summary>
    public Rect CanvasRect(string path) => UiRect.CanvasRectOf(Find(path));

    /// <summary>Where a pixel of the root canvas that holds <paramref name="path"/> shows in the window.</summary>
    public Vector2 Screen(string path, Vector2 canvasPixel)
    {
        var canvas = Find(path).FindInParents<Canvas>()!.RootCanvas;
        var screen = head.WorldToScreenPoint(canvas.CanvasToWorld(canvasPixel))!.Value;
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Where a direction from the head (x right, y up, z ahead) shows in the window.</summary>
    public Vector2 Looking(Vector3 direction)
    {
        var screen = head.WorldToScreenPoint(head.SceneObject.Position + direction)!.Value;
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The window point at the middle of a control.</summary>
    public Vector2 Centre(string path) => Screen(path, CanvasRect(path).Center);

    /// <summary>The window rectangle (its corners' bounds) a control covers.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect(string path)
    {
        var r = CanvasRect(path);
        var a = Screen(path, new Vector2(r.X, r.Y));
        var b = Screen(path, new Vector2(r.Right, r.Bottom));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}

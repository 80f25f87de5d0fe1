using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// A view of the scene along its object's forward (+Z) axis with a vertical field of view.
/// Screen points are in pixels from the top-left corner of its picture. The camera of the object
/// tagged <see cref="MainTag"/> is the one the window shows; its picture size follows the window.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.05f;
    public float farClip = 1000f;
    public int pixelWidth = 1280;
    public int pixelHeight = 720;

    public float Aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var x = (2f * screen.X / pixelWidth - 1f) * tan * Aspect;
        var y = (1f - 2f * screen.Y / pixelHeight) * tan;
        var direction = Vector3.Normalize(SceneObject.TransformDirection(new Vector3(x, y, 1f)));
        return new Ray(SceneObject.Position, direction);
    }

    /// <summary>Screen pixel of a world point and its depth along the view; null behind the camera.</summary>
    public Vector3? WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - SceneObject.Position, Quaternion.Inverse(SceneObject.Rotation));
        if (local.Z <= 0f)
        {
            return null;
        }
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var x = (local.X / (local.Z * tan * Aspect) + 1f) * pixelWidth / 2f;
        var y = (1f - local.Y / (local.Z * tan)) * pixelHeight / 2f;
        return new Vector3(x, y, local.Z);
    }

    protected internal override void OnEnabled() => Host.Rendering.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Remove(this);
}

using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Keeps its object ahead of the head camera at its own height, facing the user; only the horizontal view direction moves it.</summary>
public sealed class FollowCameraTwoAxis : Component
{
    public SceneObject? cameraTransform;
    public float distanceFromCamera;

    protected override void OnFrame()
    {
        if (cameraTransform == null)
        {
            return;
        }
        var head = cameraTransform.Position;
        var target = head + cameraTransform.Forward * distanceFromCamera;
        SceneObject.Position = target with { Y = SceneObject.Position.Y };
        SceneObject.LookAt(2f * SceneObject.Position - head);
    }
}

using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// A controller's ray acting on the UI: just before drawing it casts along its object's forward
/// axis into the drawn canvases, ends its line (a <see cref="LineRenderer"/> on its object) where
/// the ray meets a control or at <see cref="maxDistance"/>, and puts the reticle object on the hit.
/// Disabling it hides the reticle.
/// </summary>
public sealed class RayInteractor : Component
{
    public float maxDistance = 10f;
    public SceneObject? reticle;

    /// <summary>The last hit, or null when the ray met nothing.</summary>
    public UiHit? Hit { get; private set; }

    protected internal override void OnBeforeRender()
    {
        var ray = new Ray(SceneObject.Position, SceneObject.Forward);
        Hit = UiRaycaster.Raycast(Host.Rendering, ray, maxDistance);
        var length = Hit?.Distance ?? maxDistance;
        var line = GetComponent<LineRenderer>();
        if (line is { useWorldSpace: false })
        {
            SetLine(line, SceneObject.InverseTransformPoint(ray.GetPoint(length)));
        }
        if (reticle != null)
        {
            reticle.SetActive(Hit != null);
            if (Hit is { } hit)
            {
                // A hair in front of the surface, so the dot is not hidden by it.
                reticle.Position = hit.WorldPoint - ray.Direction * 0.002f;
            }
        }
    }

    protected internal override void OnDisabled()
    {
        Hit = null;
        reticle?.SetActive(false);
    }

    private static void SetLine(LineRenderer line, Vector3 end)
    {
        if (line.positions.Count != 2)
        {
            line.positions.Clear();
            line.positions.Add(Vector3.Zero);
            line.positions.Add(end);
        }
        else
        {
            line.positions[0] = Vector3.Zero;
            line.positions[1] = end;
        }
    }
}

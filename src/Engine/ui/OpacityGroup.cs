namespace Cinesky.Engine;

/// <summary>
/// An opacity for its object and everything below it; the alphas of nested groups multiply.
/// A group that is not <see cref="interactable"/> keeps the controls below it from acting on
/// presses and clicks (they keep their look), as while a menu fades between panels.
/// </summary>
public sealed class OpacityGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;

    /// <summary>The product of the enabled groups' alphas on the object and its parents.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        var result = 1f;
        for (var node = obj; node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is OpacityGroup { Enabled: true } group)
                {
                    result *= Math.Clamp(group.alpha, 0f, 1f);
                }
            }
        }
        return result;
    }

    /// <summary>No enabled group on the object or its parents holds its controls back.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var node = obj; node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is OpacityGroup { Enabled: true, interactable: false })
                {
                    return false;
                }
            }
        }
        return true;
    }
}

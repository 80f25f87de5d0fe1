namespace Cinesky.Engine;

/// <summary>An opacity for its object and everything below it; the alphas of nested groups multiply.</summary>
public sealed class OpacityGroup : Component
{
    public float alpha = 1f;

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
}

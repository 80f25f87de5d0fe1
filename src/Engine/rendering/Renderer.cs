namespace Cinesky.Engine;

/// <summary>Something the window draws in the world while the component is enabled on an active object.</summary>
public abstract class Renderer : Component
{
    public Material? material;

    /// <summary>The material's colour times the renderer's own; white without either.</summary>
    public Color DrawColor(Color own) => material == null ? own : material.Color * own;

    protected internal override void OnEnabled() => Host.Rendering.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Remove(this);
}

namespace Cinesky.Engine;

/// <summary>Makes its material the scene's sky when it becomes live; a scene file's way to set the starting sky.</summary>
public sealed class SceneSky : Component
{
    public Material? material;

    protected internal override void OnEnabled() => Host.Rendering.Sky = material;
}

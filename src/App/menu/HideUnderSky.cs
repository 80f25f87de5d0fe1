using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Keeps <see cref="target"/> inactive while the scene's sky is <see cref="sky"/>: the floor and
/// the other background variants stay away while the film sky shows a 360° film, which they would
/// otherwise cover below the horizon.
/// </summary>
public sealed class HideUnderSky : Component
{
    public SceneObject? target;
    public Material? sky;

    protected override void OnFrame()
    {
        if (target == null)
        {
            return;
        }
        var shown = Host.Rendering.Sky != sky;
        if (target.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}

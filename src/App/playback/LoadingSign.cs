using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The sign that a film is on its way: shown from the press of Stream or Play until the first
/// picture (or a failure), a ring that fills clockwise once every <see cref="turnSeconds"/> beside
/// its "Loading…" label. Its object's opacity group shows and hides it.
/// </summary>
public sealed class LoadingSign : Component
{
    public VideoManager? videoManager;
    public Image? ring;
    public float turnSeconds = 1.2f;

    private OpacityGroup? group;

    protected override void OnCreated() => group = GetComponent<OpacityGroup>();

    protected override void OnFrame()
    {
        var loading = videoManager is { ShowsLoading: true };
        if (group != null)
        {
            group.alpha = loading ? 1f : 0f;
        }
        if (loading && ring != null && turnSeconds > 0)
        {
            ring.fillAmount = (float)(Host.Clock.UnscaledTime % turnSeconds / turnSeconds);
        }
    }
}

using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The keyboard's shortcuts for watching: Space pauses and resumes, J and L step 10 s back and
/// ahead (a small time bar shows where, then fades), R turns the view so the film's front is
/// straight ahead, and H or ? shows or hides the overview of the keys.
/// </summary>
public sealed class PlayerKeys : Component
{
    public MenuManager? menuManager;
    public VideoManager? videoManager;

    /// <summary>The rig that carries the head and the hands; recentring turns it about the vertical.</summary>
    public SceneObject? rig;
    public SceneObject? head;
    public OpacityGroup? timeBar;
    public TextGraphic? timeBarText;
    public Image? timeBarFill;
    public Canvas? help;
    public float seekSeconds = 10f;
    public float timeBarSeconds = 1.5f;
    public float timeBarFade = 0.5f;

    private double timeBarShownAt = double.NegativeInfinity;

    private bool Watching => menuManager != null && videoManager is { isVideoReady: true, Failure: null }
        && menuManager.currentPanel == menuManager.videoPlayerInterface;

    protected override void OnStarted() => SetHelp(false);

    protected override void OnFrame()
    {
        var keys = Host.Input.Keyboard;
        if (keys.WentDown(Key.H) || keys.WentDown(Key.Slash))
        {
            SetHelp(help is not { Enabled: true });
        }
        if (keys.WentDown(Key.R))
        {
            Recentre();
        }
        if (Watching)
        {
            if (keys.WentDown(Key.Space))
            {
                TogglePause();
            }
            if (keys.WentDown(Key.J))
            {
                SeekBy(-seekSeconds);
            }
            if (keys.WentDown(Key.L))
            {
                SeekBy(seekSeconds);
            }
        }
        FadeTimeBar();
    }

    /// <summary>Turns the rig so that the head looks at the film's front (straight ahead in the scene); for the player interface's button too.</summary>
    public void Recentre()
    {
        if (rig == null || head == null)
        {
            return;
        }
        var forward = Vector3.Transform(Vector3.UnitZ, head.LocalRotation);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        rig.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw);
        Log.Info("View recentred.");
    }

    private void TogglePause()
    {
        if (menuManager!.disableInput)
        {
            return;
        }
        if (!menuManager.videoInterfaceVisible)
        {
            menuManager.ShowPlayerInterfacePause();
        }
        else if (menuManager.videoPlayerInterface?.GetComponent<PlayerInterfaceMode>() is not { Mode: PlayerMode.Ended or PlayerMode.Failed })
        {
            videoManager!.PlayButton();
        }
    }

    /// <summary>What J and L do: a step back or ahead from the time now, shown on the small time bar; for the phone remote too.</summary>
    public void SeekBy(float seconds)
    {
        var manager = videoManager!;
        var duration = manager.Duration;
        if (duration <= 0)
        {
            return;
        }
        var target = Math.Clamp(manager.Time + seconds * 1000f, 0f, duration);
        manager.Seek(target / duration);
        if (timeBarText != null)
        {
            timeBarText.text = TimeText.Format(target) + " / " + TimeText.Format(duration);
        }
        if (timeBarFill != null)
        {
            timeBarFill.fillAmount = target / duration;
        }
        timeBarShownAt = Host.Clock.UnscaledTime;
    }

    private void FadeTimeBar()
    {
        if (timeBar == null)
        {
            return;
        }
        var shown = Host.Clock.UnscaledTime - timeBarShownAt;
        timeBar.alpha = shown <= timeBarSeconds ? 1f : (float)Math.Clamp(1 - (shown - timeBarSeconds) / timeBarFade, 0, 1);
    }

    private void SetHelp(bool shown)
    {
        if (help != null)
        {
            help.Enabled = shown;
        }
    }
}

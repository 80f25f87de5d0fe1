using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The keyboard's shortcuts for watching: Space pauses and resumes, J and L step 10 s back and
/// ahead (a small time bar shows where, then fades), M mutes and unmutes, + and − (also = and the
/// keypad's) set the volume in steps (a volume bar shows it, then fades), R turns the view so the
/// film's front is straight ahead, and H or ? shows or hides the overview of the keys.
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
    public OpacityGroup? volumeBar;
    public TextGraphic? volumeBarText;
    public Image? volumeBarFill;
    public Canvas? help;
    public float seekSeconds = 10f;
    public int volumeStep = 10;
    public float timeBarSeconds = 1.5f;
    public float timeBarFade = 0.5f;

    private const double StepMemorySeconds = 1.0;
    public const string VolumeKey = "volume.level";
    public const string MutedKey = "volume.muted";

    private double timeBarShownAt = double.NegativeInfinity;
    private double volumeBarShownAt = double.NegativeInfinity;
    private float lastTarget;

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
            if (keys.WentDown(Key.M))
            {
                SetMuted(!videoManager!.Muted);
            }
            if (keys.WentDown(Key.Equal) || keys.WentDown(Key.KeypadPlus))
            {
                SetVolume(videoManager!.Volume + volumeStep);
            }
            if (keys.WentDown(Key.Minus) || keys.WentDown(Key.KeypadMinus))
            {
                SetVolume(videoManager!.Volume - volumeStep);
            }
        }
        Fade(timeBar, timeBarShownAt);
        Fade(volumeBar, volumeBarShownAt);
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
        // Steps in quick succession go on from the last one: the player's time reads the old place until a seek lands.
        var from = Host.Clock.UnscaledTime - timeBarShownAt < StepMemorySeconds ? lastTarget : manager.Time;
        var target = Math.Clamp(from + seconds * 1000f, 0f, duration);
        lastTarget = target;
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

    /// <summary>What + and − do: the volume set (0 to 100, the mute kept), shown on the volume bar; for the phone remote's slider too.</summary>
    public void SetVolume(int volume)
    {
        var manager = videoManager!;
        manager.SetVolume(volume, manager.Muted);
        ShowVolume();
    }

    /// <summary>What M does (the other of the two), shown on the volume bar; for the phone remote's mute button too.</summary>
    public void SetMuted(bool muted)
    {
        var manager = videoManager!;
        manager.SetVolume(manager.Volume, muted);
        ShowVolume();
    }

    private void ShowVolume()
    {
        var manager = videoManager!;
        var localization = Host.Services.Localization();
        if (volumeBarText != null)
        {
            volumeBarText.text = manager.Muted ? localization.Get(MutedKey)
                : localization.Get(VolumeKey).Replace("{0}", manager.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        if (volumeBarFill != null)
        {
            volumeBarFill.fillAmount = manager.Muted ? 0f : manager.Volume / 100f;
        }
        volumeBarShownAt = Host.Clock.UnscaledTime;
    }

    private void Fade(OpacityGroup? bar, double shownAt)
    {
        if (bar == null)
        {
            return;
        }
        var shown = Host.Clock.UnscaledTime - shownAt;
        bar.alpha = shown <= timeBarSeconds ? 1f : (float)Math.Clamp(1 - (shown - timeBarSeconds) / timeBarFade, 0, 1);
    }

    private void SetHelp(bool shown)
    {
        if (help != null)
        {
            help.Enabled = shown;
        }
    }
}

using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The owner of the menu, on the menu's root object, and where the cinema's own flow begins. At
/// start it writes the settings defaults, hides every panel below it, shows the main panel, sets
/// the menu sky and fades the music in; then it moves between panels (this file: start-up and the
/// per-frame input; MenuManager.Panels.cs: panel changes and the back action;
/// MenuManager.Scenery.cs: skies and the player interface over a paused film;
/// MenuManager.Settings.cs: language, subtitle and network settings).
/// </summary>
public sealed partial class MenuManager : Component
{
    public const string ExposureProperty = "_Exposure";

    public VideoManager? videoManager;
    public Panel? currentPanel;
    public AudioSource? backgroundAudio;
    public float audioVolume = 0.5f;
    public Material? SkyMenu;
    public Material? SkyVideo;
    public float fadeDurationBackground = 1f;
    public float fadeWaitTimeBackground;
    public float fadeDurationInterface = 0.3f;
    public float fadeWaitTimeInterface;
    public float fadeDurationAudio = 5f;
    public Panel? mainPanel;
    public Panel? videoPlayerInterface;
    public Canvas? subtitleCanvas;
    public XRPointer? pointer;
    public OpacityGroup? canvasGroup;
    public bool videoInterfaceVisible;
    public bool disableInput;
    public SceneObject? mainCameraTransform;
    public InputListener? inputListener;
    public Panel? lastMoviePanel;
    public bool videoFadedOut;
    public List<SceneObject> backgrounds = [];

    /// <summary>The dropdown that chooses the background; shows the stored choice at start.</summary>
    public Dropdown? backgroundChoice;

    // Panel changes and player-interface fades running now.
    private int changesRunning;

    // The wait of the hand-over to the film, before its sky comes.
    private bool handingOver;

    /// <summary>Sets the input lock; for scene bindings.</summary>
    public bool DisableInput
    {
        set => disableInput = value;
    }

    /// <summary>
    /// A duration cut toward zero to whole tenths of a second: 0.35 acts as 0.3, 0.09 as 0. The
    /// value is taken as written (decimal), so 0.7 stays 0.7 despite its binary float.
    /// </summary>
    public static double Truncated(float seconds) => (double)(Math.Truncate((decimal)seconds * 10m) / 10m);

    protected override void OnStarted()
    {
        var settings = Host.Settings;
        if (!settings.HasKey(SettingsKeys.LanguageSubtitle))
        {
            settings.SetString(SettingsKeys.LanguageSubtitle, SettingsKeys.SubtitleOff);
        }
        RestoreBackground();
        SetupPanels();
        ChangeSky(SkyMenu);
        if (SkyMenu != null)
        {
            Host.Tweens.FadeFloat(SkyMenu, ExposureProperty, 1f, fadeDurationBackground, SceneObject);
        }
        if (backgroundAudio != null)
        {
            backgroundAudio.Play();
            Host.Tweens.FadeVolume(backgroundAudio, audioVolume, Truncated(fadeDurationAudio));
        }
        // The stored interface language is applied once the start-up defaults are written.
        CheckLanguage();
        // A film opened before any language button is pressed (a stored copy, say) plays in the
        // language in force, not in track 0 whatever the language.
        SetAudiotrackOfLanguage(settings.GetString(SettingsKeys.Language));
    }

    protected override void OnFrame()
    {
        var listener = inputListener;
        if (!disableInput && (listener is { secondaryButton: true } || Host.Input.Keyboard.WentDown(Key.Escape)))
        {
            disableInput = true;
            GoToFixedPrevious();
        }
        if (currentPanel == videoPlayerInterface && !disableInput && !videoInterfaceVisible && listener is { trigger: true })
        {
            ShowPlayerInterfacePause();
        }
        if (videoFadedOut && SkyVideo != null)
        {
            // A new tween every frame; the newest is applied last, so the dimmed sky settles at 0.2.
            Host.Tweens.FadeFloat(SkyVideo, ExposureProperty, 0.2f, 0.3, SceneObject);
        }
    }

    /// <summary>
    /// Holds the menu's buttons back (through <see cref="canvasGroup"/>) until the returned hold is
    /// released: a panel change or a fade of the player interface takes one for as long as it runs,
    /// so a button on a panel that is fading away cannot act.
    /// </summary>
    private ButtonHold HoldButtons()
    {
        if (changesRunning++ == 0 && canvasGroup != null)
        {
            canvasGroup.interactable = false;
        }
        return new ButtonHold(this);
    }

    private void ReleaseButtons()
    {
        if (--changesRunning == 0 && canvasGroup != null)
        {
            canvasGroup.interactable = true;
        }
    }

    private sealed class ButtonHold(MenuManager menu) : IDisposable
    {
        private bool released;

        public void Dispose()
        {
            if (!released)
            {
                released = true;
                menu.ReleaseButtons();
            }
        }
    }

    private void FadeMenu(float alpha, double seconds)
    {
        if (canvasGroup != null)
        {
            Host.Tweens.FadeAlpha(canvasGroup, alpha, seconds);
        }
    }

    private void FadeMusic(float volume)
    {
        if (backgroundAudio != null)
        {
            Host.Tweens.FadeVolume(backgroundAudio, volume, Truncated(fadeDurationAudio));
        }
    }
}

using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>What the player interface is shown for: a paused film, the end of the film, a film that cannot be played, or the offer to go on where the viewer left the film.</summary>
public enum PlayerMode
{
    Paused,
    Ended,
    Failed,
    Offer,
}

/// <summary>
/// Dresses the player interface for its <see cref="PlayerMode"/>: paused, it offers Resume,
/// Restart and Leave film over the timeline; at the end Restart and Leave film under "The end";
/// for a failure it names the reason, with only the way back to the film's panel; for a film
/// left part way "Resume from 12:34" and "Start over".
/// </summary>
public sealed class PlayerInterfaceMode : Component
{
    public const string PausedKey = "player.paused";
    public const string EndedKey = "player.ended";
    public const string LeaveKey = "player.leave";
    public const string BackKey = "player.back";
    public const string OfferKey = "player.offer";
    public const string ResumeKey = "player.resume";
    public const string ResumeFromKey = "player.resumefrom";
    public const string RestartKey = "player.restart";
    public const string StartOverKey = "player.startover";

    public LocalizedText? title;
    public SceneObject? resumeButton;
    public SceneObject? restartButton;
    public SceneObject? timeline;
    public TextGraphic? message;
    public LocalizedText? leaveLabel;
    public LocalizedText? resumeLabel;
    public LocalizedText? restartLabel;

    public PlayerMode Mode { get; private set; } = PlayerMode.Paused;

    /// <param name="resumeAt">For <see cref="PlayerMode.Offer"/>: the place in milliseconds the offer names.</param>
    public void Show(PlayerMode mode, FilmFailure? failure = null, float resumeAt = 0f)
    {
        Mode = mode;
        title?.SceneObject.SetActive(mode != PlayerMode.Failed);
        title?.SetKey(mode switch { PlayerMode.Ended => EndedKey, PlayerMode.Offer => OfferKey, _ => PausedKey });
        resumeButton?.SetActive(mode is PlayerMode.Paused or PlayerMode.Offer);
        restartButton?.SetActive(mode != PlayerMode.Failed);
        timeline?.SetActive(mode != PlayerMode.Failed);
        leaveLabel?.SetKey(mode == PlayerMode.Failed ? BackKey : LeaveKey);
        resumeLabel?.SetKey(mode == PlayerMode.Offer ? ResumeFromKey : ResumeKey);
        restartLabel?.SetKey(mode == PlayerMode.Offer ? StartOverKey : RestartKey);
        if (mode == PlayerMode.Offer && resumeLabel?.GetComponent<TextGraphic>() is { } resume)
        {
            resume.text = resume.text.Replace("{0}", TimeText.Format(resumeAt), StringComparison.Ordinal);
        }
        if (message != null)
        {
            message.SceneObject.SetActive(mode == PlayerMode.Failed);
            message.text = mode == PlayerMode.Failed ? (failure ?? new FilmFailure(FilmFailureKind.Unknown)).Message(Host.Services.Localization()) : "";
        }
    }
}

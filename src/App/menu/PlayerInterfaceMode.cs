using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>What the player interface is shown for: a paused film, the end of the film, or a film that cannot be played.</summary>
public enum PlayerMode
{
    Paused,
    Ended,
    Failed,
}

/// <summary>
/// Dresses the player interface for its <see cref="PlayerMode"/>: paused, it offers Resume,
/// Restart and Leave film over the timeline; at the end Restart and Leave film under "The end";
/// for a failure it names the reason, with only the way back to the film's panel.
/// </summary>
public sealed class PlayerInterfaceMode : Component
{
    public const string PausedKey = "player.paused";
    public const string EndedKey = "player.ended";
    public const string LeaveKey = "player.leave";
    public const string BackKey = "player.back";

    public LocalizedText? title;
    public SceneObject? resumeButton;
    public SceneObject? restartButton;
    public SceneObject? timeline;
    public TextGraphic? message;
    public LocalizedText? leaveLabel;

    public PlayerMode Mode { get; private set; } = PlayerMode.Paused;

    public void Show(PlayerMode mode, FilmFailure? failure = null)
    {
        Mode = mode;
        title?.SceneObject.SetActive(mode != PlayerMode.Failed);
        title?.SetKey(mode == PlayerMode.Ended ? EndedKey : PausedKey);
        resumeButton?.SetActive(mode == PlayerMode.Paused);
        restartButton?.SetActive(mode != PlayerMode.Failed);
        timeline?.SetActive(mode != PlayerMode.Failed);
        leaveLabel?.SetKey(mode == PlayerMode.Failed ? BackKey : LeaveKey);
        if (message != null)
        {
            message.SceneObject.SetActive(mode == PlayerMode.Failed);
            message.text = mode == PlayerMode.Failed ? (failure ?? new FilmFailure(FilmFailureKind.Unknown)).Message(Host.Services.Localization()) : "";
        }
    }
}

using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// What the viewer is told between the press of Stream or Play and the end of the film: loading
/// until the first picture, a failure (the player's error, or no first picture within
/// <see cref="firstPictureTimeout"/> seconds) with its reason, and the end of the film.
/// </summary>
public sealed partial class VideoManager
{
    /// <summary>Seconds of real time from a load to the first picture before the film counts as failed.</summary>
    public float firstPictureTimeout = 20f;

    private string? loadedLocation;
    private HttpHeaderPair? loadedHeader;
    private double loadStartedAt;
    private CancellationTokenSource? diagnosis;
    private Task<FilmFailure>? pendingFailure;

    /// <summary>From a load until its first picture, a failure or a close.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The reason the film opened last does not play, once it is known; null while it may still play.</summary>
    public FilmFailure? Failure { get; private set; }

    /// <summary>Back to the start and playing, with the player interface fading out; the interface's Restart button.</summary>
    public void RestartButton()
    {
        if (!IsPrepared)
        {
            return;
        }
        isDone = false;
        Stop();
        menuManager?.HidePlayerInterfacePause();
    }

    private void BeginLoad(string location, HttpHeaderPair? header)
    {
        CancelDiagnosis();
        (loadedLocation, loadedHeader) = (location, header);
        loadStartedAt = Host.Clock.UnscaledTime;
        IsLoading = true;
        isDone = false;
        Failure = null;
    }

    private void EndLoad()
    {
        IsLoading = false;
        loadedLocation = null;
        CancelDiagnosis();
    }

    private void OnFirstPicture() => IsLoading = false;

    private void OnFinished()
    {
        isDone = true;
        menuManager?.ShowPlayerInterfaceEnd();
    }

    /// <summary>The player's error (while loading or later), or the first picture overdue: the reason is asked of the source in the background.</summary>
    private void Fail(string why)
    {
        if (Failure != null || pendingFailure != null || loadedLocation == null)
        {
            return;
        }
        Log.Warning($"The film {loadedLocation} cannot be played ({why}); asking its source why.");
        diagnosis = new CancellationTokenSource();
        pendingFailure = FilmFailure.DiagnoseAsync(loadedLocation, loadedHeader, diagnosis.Token);
    }

    /// <summary>Watches the first-picture time limit and hands a diagnosed failure to the menu.</summary>
    private void WatchLoading()
    {
        if (IsLoading && pendingFailure == null && Host.Clock.UnscaledTime - loadStartedAt > firstPictureTimeout)
        {
            Fail($"no picture within {firstPictureTimeout:0.#} s");
        }
        if (pendingFailure is not { IsCompleted: true } done)
        {
            return;
        }
        pendingFailure = null;
        Failure = done.IsCompletedSuccessfully ? done.Result : new FilmFailure(FilmFailureKind.Unknown);
        IsLoading = false;
        Log.Warning($"The film {loadedLocation} cannot be played: {Failure.Kind}{(Failure.Status > 0 ? " " + Failure.Status : "")}.");
        menuManager?.ShowPlayerInterfaceFailed();
    }

    private void CancelDiagnosis()
    {
        diagnosis?.Cancel();
        diagnosis?.Dispose();
        diagnosis = null;
        pendingFailure = null;
    }
}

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

    /// <summary>Seconds between two keepings of the place while the film plays.</summary>
    public float keepPlaceEvery = 5f;

    private string? loadedLocation;
    private string loadedFilm = "";
    private double placeKeptAt;
    private float? resumeWhenReady;
    private HttpHeaderPair? loadedHeader;
    private double loadStartedAt;
    private CancellationTokenSource? diagnosis;
    private Task<FilmFailure>? pendingFailure;

    /// <summary>From a load until its first picture, a failure or a close.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The reason the film opened last does not play, once it is known; null while it may still play.</summary>
    public FilmFailure? Failure { get; private set; }

    /// <summary>Where the viewer left the film opened last (milliseconds), offered before it plays; null to start at the beginning.</summary>
    public float? ResumeFrom { get; private set; }

    /// <summary>The loading sign shows until the first picture, but not over the player interface.</summary>
    public bool ShowsLoading => IsLoading && menuManager is not { videoInterfaceVisible: true };

    /// <summary>Goes on from the offered place; the offer's Resume button.</summary>
    private void ResumeAtOffer()
    {
        if (ResumeFrom is { } at && Duration > 0)
        {
            Log.Info($"Resuming at {TimeText.Format(at)}");
            Seek(at / Duration);
            // The time reads the old place until the seek lands: no keeping before the next round.
            placeKeptAt = Host.Clock.UnscaledTime;
        }
        ResumeFrom = null;
    }

    /// <summary>Back to the start and playing, with the player interface fading out; the interface's Restart button.</summary>
    public void RestartButton()
    {
        if (!IsPrepared)
        {
            return;
        }
        isDone = false;
        ResumeFrom = null;
        Stop();
        menuManager?.HidePlayerInterfacePause();
    }

    private void BeginLoad(string location, HttpHeaderPair? header, string film)
    {
        CancelDiagnosis();
        (loadedLocation, loadedHeader, loadedFilm) = (location, header, film);
        ResumeFrom = ResumePoints.Of(Host.Settings, film);
        resumeWhenReady = null;
        loadStartedAt = Host.Clock.UnscaledTime;
        IsLoading = true;
        isDone = false;
        Failure = null;
    }

    private void EndLoad()
    {
        KeepPlace();
        ResumeFrom = null;
        resumeWhenReady = null;
        IsLoading = false;
        loadedLocation = null;
        CancelDiagnosis();
    }

    private void OnFirstPicture() => IsLoading = false;

    /// <summary>The end of the film; a medium that ends before its first picture never played, which is a failure.</summary>
    private void OnFinished()
    {
        if (IsLoading)
        {
            Fail("it ended before its first picture");
            return;
        }
        isDone = true;
        ResumePoints.Clear(Host.Settings, loadedFilm);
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

    /// <summary>Once the film plays: the time limit for the first picture counts from here, as an offer may have waited.</summary>
    private void OnPlay()
    {
        ResumeFrom = null;
        if (IsLoading)
        {
            loadStartedAt = Host.Clock.UnscaledTime;
        }
    }

    /// <summary>Goes on from the kept place chosen before the film opened (its panel's "Resume from"), once the film can seek.</summary>
    private void ResumeWhenReady()
    {
        if (resumeWhenReady is { } at && isVideoReady && Duration > 0)
        {
            resumeWhenReady = null;
            Log.Info($"Resuming at {TimeText.Format(at)}");
            Seek(at / Duration);
            placeKeptAt = Host.Clock.UnscaledTime;
        }
    }

    /// <summary>Keeps the place every few seconds while the film plays.</summary>
    private void KeepPlaceWhilePlaying()
    {
        if (isVideoReady && IsPlaying && !isDone && Host.Clock.UnscaledTime - placeKeptAt >= keepPlaceEvery)
        {
            KeepPlace();
        }
    }

    /// <summary>Keeps where the film is; not while the kept place is still offered or about to be gone on from, as the film has not left its start yet.</summary>
    private void KeepPlace()
    {
        placeKeptAt = Host.Clock.UnscaledTime;
        if (isVideoReady && IsPrepared && !isDone && loadedFilm.Length > 0 && ResumeFrom == null && resumeWhenReady == null)
        {
            ResumePoints.Keep(Host.Settings, loadedFilm, Time, Duration);
        }
    }

    private void CancelDiagnosis()
    {
        diagnosis?.Cancel();
        diagnosis?.Dispose();
        diagnosis = null;
        pendingFailure = null;
    }
}

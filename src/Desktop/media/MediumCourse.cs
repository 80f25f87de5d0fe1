using System.Diagnostics;
using Cinesky.Engine;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// The course of one open medium on the player, in its <see cref="MediumState"/>: every libvlc
/// call for it and every decision, made on the <see cref="PlayerOwner"/>'s thread alone, in the
/// order its commands came. Its results reach the main thread as the snapshots and events it
/// publishes to its <see cref="OpenMedium"/>.
///
/// Opening with auto-play off plays the medium muted up to its first picture and pauses there,
/// so the picture shows and the duration is known. A seek while paused mostly brings libvlc's
/// picture of the new place at once; now and then (quick seeks in a stream) it brings none, only
/// the old picture again, until playing resumes: then the medium plays muted up to a picture
/// that differs from the old one (the main thread, which holds the pictures, says when one
/// came) and pauses again.
/// Members run on the owner thread.
/// </summary>
internal sealed class MediumCourse
{
    private static readonly TimeSpan AudioOnlyGrace = TimeSpan.FromMilliseconds(300);

    /// <summary>How long a prepared open waits for the duration after its first picture (HLS tells it late; live streams never).</summary>
    private static readonly TimeSpan DurationGrace = TimeSpan.FromMilliseconds(1500);

    /// <summary>How long a seek while paused waits for libvlc's picture of the new place before playing up to one.</summary>
    private static readonly TimeSpan SeekPictureGrace = TimeSpan.FromMilliseconds(400);

    /// <summary>How long that play goes on at most, should the new place look just like the old (a still scene).</summary>
    private static readonly TimeSpan SeekPictureLimit = TimeSpan.FromMilliseconds(1000);

    /// <summary>How long libvlc may take to pause or play as told before it is told again.</summary>
    private static readonly TimeSpan StateGrace = TimeSpan.FromMilliseconds(200);

    private readonly VlcPlayer player;
    private readonly MediaSource source;
    private readonly AudioTrackSelection audio;
    private readonly OpenMedium medium;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<MediaBackendEvent> raised = [];

    private bool wantPlaying;
    private long applied;
    private bool sawPicture;
    private bool lengthKnown;
    private TimeSpan? waitingForLengthSince;
    private TimeSpan? playingSince;
    private (double Target, long Id)? pendingSeek;
    private bool prepared;
    private bool started;
    private bool firstFrameRaised;
    private bool metaRaised;

    // The user's volume and whether the sound is off (muted, or at 0, which libvlc's volume alone
    // does not silence), and whether the course plays unheard up to a picture: libvlc's mute is either.
    private int volume = 100;
    private bool silent;
    private bool unheard;

    // The picture of a seek while paused.
    private long seekAwait;
    private TimeSpan seekAwaitSince;
    private TimeSpan? playingToPictureSince;

    /// <summary>Since when libvlc plays while a pause is wanted, or stands while playing is.</summary>
    private TimeSpan? againstWishSince;

    /// <remarks>Thread: the main thread; the course starts on the owner thread.</remarks>
    public MediumCourse(VlcPlayer player, MediaRequest request, MediaSource source, OpenMedium medium)
    {
        this.player = player;
        this.source = source;
        this.medium = medium;
        wantPlaying = request.AutoPlay;
        audio = new AudioTrackSelection(request.Location, request.Headers);
    }

    public MediumState State { get; private set; } = MediumState.Opening;

    public OpenMedium Medium => medium;

    public void Start()
    {
        Unheard(!wantPlaying);
        player.Media = source.Media;
        medium.Clock.Restarted();
        player.Play();
    }

    /// <summary>Notes that the main thread's command <paramref name="id"/> is done, for the next snapshot.</summary>
    public void Acknowledge(long id) => applied = id;

    public void Play()
    {
        if (State is MediumState.Failed or MediumState.Closed)
        {
            return;
        }
        wantPlaying = true;
        (seekAwait, playingToPictureSince) = (0, null);
        Unheard(false);
        if (State == MediumState.Ended)
        {
            Restart();
        }
        else if (State == MediumState.Ready)
        {
            SetPause(false);
            RaiseStartedIfDue();
        }
        // Opening or preparing: it plays on from its first picture instead of pausing there.
    }

    public void Pause()
    {
        if (State is MediumState.Failed or MediumState.Closed)
        {
            return;
        }
        wantPlaying = false;
        if (State is MediumState.Opening or MediumState.Preparing)
        {
            Unheard(true); // it pauses at its first picture
        }
        else if (State == MediumState.Ready && playingToPictureSince == null) // that one pauses at its picture
        {
            SetPause(true);
        }
    }

    /// <summary>libvlc 3 has one kind of seek; a fast seek is the same call.</summary>
    /// <param name="id">The main thread's name for this seek, which its picture is reported by.</param>
    public void Seek(double target, long id)
    {
        switch (State)
        {
            case MediumState.Ready:
                if (!wantPlaying)
                {
                    AwaitSeekPicture(id);
                }
                SetTime(target);
                break;
            case MediumState.Opening or MediumState.Preparing:
                pendingSeek = (target, id);
                break;
            case MediumState.Ended:
                pendingSeek = (target, id);
                Restart();
                break;
        }
    }

    public void SelectAudioTrack(int index) => audio.Select(index);

    public void SetVolume(int level, bool muted)
    {
        (volume, silent) = (level, muted || level == 0);
        player.Mute = unheard || silent;
        KeepTheVolume();
    }

    /// <summary>The main thread saw a picture of the new place after the seek <paramref name="id"/>.</summary>
    public void SeekPictureShown(long id)
    {
        if (id != 0 && id == seekAwait)
        {
            StopAwaitingSeekPicture();
        }
    }

    /// <summary>From now on nothing of this medium touches the player.</summary>
    public void Close()
    {
        State = MediumState.Closed;
        player.Stop();
        source.Dispose();
    }

    /// <summary>The work that waits on time: preparing without video or without a duration, the picture of a paused seek, the audio track.</summary>
    public void Tick()
    {
        if (State is MediumState.Failed or MediumState.Closed)
        {
            return;
        }
        PrepareAudioOnly();
        if (State == MediumState.Preparing && waitingForLengthSince is { } since && clock.Elapsed - since >= DurationGrace)
        {
            FinishPreparing();
        }
        PlayToSeekPictureIfOverdue();
        KeepToTheWish();
        KeepTheVolume();
        audio.Apply(player);
    }

    /// <summary>libvlc has no volume until its sound output is up, and some outputs start a stream at their own: it is set again when it differs.</summary>
    /// <remarks>Its mute is kept by the player itself (and not read back: libvlc's callback output never reports it).</remarks>
    private void KeepTheVolume()
    {
        if (player.Volume != volume && volume > 0)
        {
            player.Volume = volume;
        }
    }

    private void Unheard(bool value)
    {
        unheard = value;
        player.Mute = unheard || silent;
    }

    /// <summary>Hands the main thread a snapshot of now and then the events raised since the last.</summary>
    public void Publish()
    {
        var closed = State == MediumState.Closed;
        uint width = 0, height = 0;
        var sized = !closed && player.Size(0, ref width, ref height);
        var snapshot = new MediumSnapshot(
            State,
            applied,
            prepared,
            wantPlaying,
            pendingSeek is { } seek ? (long)seek.Target : closed ? 0 : Math.Max(0, player.Time),
            !closed && wantPlaying && State == MediumState.Ready && player.IsPlaying,
            closed ? 0 : Math.Max(0, player.Length),
            sized ? (int)width : 0,
            sized ? (int)height : 0,
            seekAwait);
        medium.Publish(snapshot, raised);
        raised.Clear();
    }

    // ----- libvlc's events, posted from its threads -----

    public void OnPicture()
    {
        if (State == MediumState.Opening && !sawPicture)
        {
            sawPicture = true;
            State = MediumState.Preparing;
            FinishPreparing();
        }
        else
        {
            RaiseFirstFrameIfDue();
        }
    }

    public void OnLength(long length)
    {
        if (length <= 0)
        {
            return;
        }
        lengthKnown = true;
        RaiseMetaDataOnce();
        if (State == MediumState.Preparing)
        {
            FinishPreparing();
        }
    }

    public void OnPlaying()
    {
        playingSince ??= clock.Elapsed;
        RaiseStartedIfDue();
    }

    public void OnEnded()
    {
        if (State is MediumState.Failed or MediumState.Closed)
        {
            return;
        }
        State = MediumState.Ended;
        wantPlaying = false;
        (seekAwait, playingToPictureSince) = (0, null);
        raised.Add(new MediaBackendEvent(MediaEventType.FinishedPlaying));
    }

    public void OnError()
    {
        if (State == MediumState.Closed)
        {
            return;
        }
        raised.Add(new MediaBackendEvent(MediaEventType.Error, prepared ? MediaErrorCode.DecodeFailed : MediaErrorCode.LoadFailed));
        if (!prepared)
        {
            State = MediumState.Failed;
        }
    }

    public void OnTracksChanged() => audio.OnTracksChanged();

    /// <summary>libvlc fills its buffers again after it ran short: its clock starts anew when they are full.</summary>
    public void OnBuffering(float percent)
    {
        if (State == MediumState.Ready && percent < 100)
        {
            medium.Clock.Interrupted();
        }
    }

    // ----- the course of preparing -----

    /// <summary>
    /// After the first picture (and the duration, or its grace): pauses unless playing is wanted,
    /// makes a seek that waited, and reports the medium prepared.
    /// </summary>
    private void FinishPreparing()
    {
        if (!prepared && !lengthKnown)
        {
            waitingForLengthSince ??= clock.Elapsed;
            if (clock.Elapsed - waitingForLengthSince < DurationGrace)
            {
                return; // OnLength or Tick comes back here
            }
        }
        waitingForLengthSince = null;
        State = MediumState.Ready;
        if (!wantPlaying)
        {
            SetPause(true);
        }
        if (pendingSeek is { } seek)
        {
            pendingSeek = null;
            if (!wantPlaying)
            {
                // Its own name: the main thread takes the picture it holds now as the one before.
                AwaitSeekPicture(-seek.Id);
            }
            SetTime(seek.Target);
        }
        if (!prepared)
        {
            prepared = true;
            RaiseMetaDataOnce();
            raised.Add(new MediaBackendEvent(MediaEventType.ReadyToPlay));
        }
        RaiseStartedIfDue();
        RaiseFirstFrameIfDue();
    }

    /// <summary>A medium without video has no first picture: it counts as prepared once it has played a moment.</summary>
    private void PrepareAudioOnly()
    {
        if (State == MediumState.Opening && !sawPicture && playingSince is { } since && clock.Elapsed - since >= AudioOnlyGrace
            && player.VideoTrackCount <= 0)
        {
            sawPicture = true;
            State = MediumState.Preparing;
            FinishPreparing();
        }
    }

    /// <summary>After the end libvlc must start over; the first picture then pauses again unless playing is wanted.</summary>
    private void Restart()
    {
        State = MediumState.Opening;
        sawPicture = false;
        player.Stop();
        Unheard(!wantPlaying);
        medium.Clock.Restarted();
        player.Play();
    }

    // ----- the picture of a seek while paused -----

    private void AwaitSeekPicture(long id)
    {
        seekAwait = id;
        seekAwaitSince = clock.Elapsed;
    }

    private void PlayToSeekPictureIfOverdue()
    {
        if (seekAwait == 0 || wantPlaying || State != MediumState.Ready)
        {
            return;
        }
        if (playingToPictureSince is { } since)
        {
            if (clock.Elapsed - since >= SeekPictureLimit)
            {
                StopAwaitingSeekPicture();
            }
        }
        else if (clock.Elapsed - seekAwaitSince >= SeekPictureGrace)
        {
            Log.Info("Media: no picture of the new place yet; playing muted up to one.");
            playingToPictureSince = clock.Elapsed;
            Unheard(true);
            SetPause(false);
        }
    }

    private void StopAwaitingSeekPicture()
    {
        var pauseAgain = playingToPictureSince != null;
        (seekAwait, playingToPictureSince) = (0, null);
        if (pauseAgain && !wantPlaying && State == MediumState.Ready)
        {
            SetPause(true);
        }
    }

    /// <summary>
    /// libvlc now and then drops a pause that comes just after it was told to play (or the other
    /// way round): once it has stood against the wish for a moment, it is told again.
    /// </summary>
    private void KeepToTheWish()
    {
        var playing = player.IsPlaying;
        var wrong = State == MediumState.Ready && playingToPictureSince == null && playing != wantPlaying;
        if (!wrong)
        {
            againstWishSince = null;
        }
        else if (againstWishSince == null)
        {
            againstWishSince = clock.Elapsed;
        }
        else if (clock.Elapsed - againstWishSince >= StateGrace)
        {
            againstWishSince = null;
            SetPause(!wantPlaying);
        }
    }

    // ----- the player's clock, which the pictures' times follow -----

    private void SetPause(bool pause)
    {
        if (pause)
        {
            medium.Clock.Paused();
        }
        else
        {
            medium.Clock.Resumed();
        }
        player.SetPause(pause);
    }

    private void SetTime(double target)
    {
        medium.Clock.Sought(target);
        player.Time = (long)target;
    }

    // ----- events, in the order MediaEventType documents -----

    private void RaiseStartedIfDue()
    {
        if (prepared && wantPlaying && !started)
        {
            started = true;
            raised.Add(new MediaBackendEvent(MediaEventType.Started));
        }
    }

    private void RaiseFirstFrameIfDue()
    {
        if (started && !firstFrameRaised)
        {
            firstFrameRaised = true;
            raised.Add(new MediaBackendEvent(MediaEventType.FirstFrameReady));
        }
    }

    private void RaiseMetaDataOnce()
    {
        if (!metaRaised)
        {
            metaRaised = true;
            raised.Add(new MediaBackendEvent(MediaEventType.MetaDataReady));
        }
    }
}

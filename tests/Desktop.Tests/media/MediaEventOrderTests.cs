/*
 * Runs the same courses against two media backends and checks the events, the pause state and the
 * clock that come out. A test opens a request on `Backend` and then goes round `PassAndPoll`,
 * which lets the subclass pass time, drains the backend and appends the event types to the shared
 * `events` list. `RunUntil` repeats that until a condition holds, and the assertions then compare
 * the whole list, so an extra or misplaced event fails too. The scripted subclass pushes its
 * backend forward by hand in `Pass`, while the libvlc one sleeps as playback goes on by itself.
 */
using System.Diagnostics;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Media;

/// <summary>
/// The order of events that <see cref="MediaEventType"/> documents, checked alike against every
/// backend: the scripted one that the logic tests use and the libvlc one that plays real films.
/// Each backend runs the same courses; a subclass only says how time passes for it.
/// </summary>
public abstract class MediaEventOrderContract : IDisposable
{
    /// <summary>
    /// Holds the types in the order they were polled. xUnit builds a new instance for each test
    /// case, so it starts empty; a test that cares only about later events clears it first.
    /// </summary>
    private readonly List<MediaEventType> events = [];

    /// <summary>
    /// Must return the same instance on every read, because the tests read it afresh for each call.
    /// </summary>
    protected abstract IMediaBackend Backend { get; }

    /// <summary>A film of a few seconds that the backend can play.</summary>
    protected abstract string Film { get; }

    /// <summary>Lets a moment pass for the backend: decoding goes on.</summary>
    protected abstract void Pass();

    public abstract void Dispose();

    /// <summary>Lets a very short moment pass, for the cases that must act as soon as something arrives.</summary>
    protected virtual void PassBriefly() => Pass();

    /// <summary>What the backend plays aloud now: the index of the audio track heard, -1 for none that can be told.</summary>
    protected abstract int HeardAudioTrack();

    /// <summary>
    /// An event that is already in the list ends the wait at once, without a single pass.
    /// </summary>
    private void RunUntil(MediaEventType type, string what) => RunUntil(() => events.Contains(type), what);

    /// <summary>
    /// The condition is checked before the first pass, and the limit is wall time for the scripted
    /// backend as well.
    /// </summary>
    private void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
            {
                throw new TimeoutException($"Waited 15 s for {what}; events: {string.Join(", ", events)}");
            }
            PassAndPoll();
        }
    }

    /// <summary>A moment passes and the backend is polled, as a media player does once a frame.</summary>
    private void PassAndPoll(int times = 1)
    {
        // Zero times does nothing, which the cases with `passesFirst` 0 rely on to act straight
        // after the open.
        for (var i = 0; i < times; i++)
        {
            Pass();
            var polled = new List<MediaBackendEvent>();
            Backend.Poll(polled);
            // The picture is taken and dropped here, so a test that must see it arrive cannot use
            // this method.
            Backend.TakeFrame();
            events.AddRange(polled.Select(e => e.Type));
        }
    }

    /// <summary>
    /// Exact equality over 20 passes: a scripted backend left playing would move by 2000 ms, and
    /// the libvlc one has at least 200 ms of real time in which to move.
    /// </summary>
    private void AssertTimeStands()
    {
        var time = Backend.TimeMilliseconds;
        PassAndPoll(20);
        Assert.Equal(time, Backend.TimeMilliseconds);
    }

    /// <summary>
    /// Needs more than 500 ms of film left after the current time, or else the wait ends in the
    /// timeout.
    /// </summary>
    private void AssertTimeRuns()
    {
        var time = Backend.TimeMilliseconds;
        RunUntil(() => Backend.TimeMilliseconds > time + 500, $"the clock to run on from {time} ms");
    }

    [Fact]
    public void A_paused_open_is_prepared_then_starts_shows_its_picture_and_finishes()
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        RunUntil(MediaEventType.ReadyToPlay, "ready to play");

        // Comparing the whole list also shows that neither Started nor FirstFrameReady comes
        // before the play.
        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay], events);
        Assert.True(Backend.CanPlay);
        Assert.True(Backend.IsPaused);

        // Jumping to the last second keeps the wait for the end short: with a duration of 4000 ms
        // the scripted film goes on from 3000 and needs ten passes of 100 ms.
        Backend.Seek(Backend.DurationMilliseconds - 1000, fast: false);
        Backend.Play();
        RunUntil(MediaEventType.FinishedPlaying, "the end");

        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay, MediaEventType.Started,
            MediaEventType.FirstFrameReady, MediaEventType.FinishedPlaying], events);
        Assert.True(Backend.IsPaused);
    }

    [Fact]
    public void An_auto_play_open_runs_through_to_its_first_frame()
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: true, 256, 256));
        RunUntil(MediaEventType.FirstFrameReady, "the first frame");

        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay, MediaEventType.Started, MediaEventType.FirstFrameReady],
            events);
        Assert.False(Backend.IsPaused);
    }

    [Fact]
    public void Events_of_a_replaced_medium_never_arrive()
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: true, 256, 256));
        for (var i = 0; i < 20; i++)
        {
            Pass(); // the first medium raises events that nobody polls
        }

        // This open is paused, so a Started or FirstFrameReady in the list could only have leaked
        // from the first medium, whose events were still waiting unpolled.
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        RunUntil(MediaEventType.ReadyToPlay, "the second medium ready to play");

        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay], events);
    }

    [Fact]
    public void A_missing_file_is_one_load_error()
    {
        Backend.Open(new MediaRequest(Path.Combine(Path.GetTempPath(), "cinesky-no-such-film.mp4"), [], 0, AutoPlay: true, 256, 256));
        RunUntil(MediaEventType.Error, "the error");
        // Passes without polling let any repeated error pile up in the backend; the single poll
        // afterwards goes into its own list, which must stay empty.
        for (var i = 0; i < 20; i++)
        {
            Pass();
        }
        var polled = new List<MediaBackendEvent>();
        Backend.Poll(polled);

        Assert.Equal([MediaEventType.Error], events);
        Assert.Empty(polled);
        Assert.False(Backend.CanPlay);
    }

    private static readonly MediaEventType[] Prepared = [MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay];
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below `Prepared`, which it
    /// spreads.
    /// </summary>
    private static readonly MediaEventType[] Playing = [.. Prepared, MediaEventType.Started, MediaEventType.FirstFrameReady];

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_play_while_preparing_starts_the_medium(int passesFirst)
    {
        // With 0 passes the play follows the open directly. The scripted backend is prepared in
        // its first pass, so 2 and 5 test a play after that, while for libvlc they are about 20
        // and 50 ms of real time.
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        PassAndPoll(passesFirst);

        Backend.Play();
        RunUntil(MediaEventType.FirstFrameReady, "the first frame");

        Assert.Equal(Playing, events);
        Assert.False(Backend.IsPaused);
        AssertTimeRuns();
    }

    /// <summary>The first picture ends the preparing of a paused open: a play that comes just then must not be lost to its pause.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(32)]
    public void A_play_as_the_first_picture_arrives_starts_the_medium(int round)
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        var watch = Stopwatch.StartNew();
        // Ends on whichever shows first, the picture or the event, so that the play below comes as
        // close to that moment as possible.
        while (Backend.TakeFrame() == null && !events.Contains(MediaEventType.ReadyToPlay))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"round {round}: no first picture in 15 s");
            PassBriefly();
            // Polled by hand, because `PassAndPoll` would take the picture itself and the loop
            // condition would miss it.
            var polled = new List<MediaBackendEvent>();
            Backend.Poll(polled);
            events.AddRange(polled.Select(e => e.Type));
        }
        // Each round delays the play by a different number of brief moments, to hit different
        // points around the end of preparing. Nothing is polled here; `RunUntil` collects what is
        // waiting.
        for (var i = 0; i < round; i++)
        {
            PassBriefly();
        }

        Backend.Play();
        RunUntil(MediaEventType.FirstFrameReady, "the first frame");

        Assert.Equal(Playing, events);
        Assert.False(Backend.IsPaused);
        AssertTimeRuns();
    }

    [Fact]
    public void A_pause_while_preparing_holds_the_medium_at_its_start()
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: true, 256, 256));
        // Comes before any pass, so it must override the request's auto play.
        Backend.Pause();
        RunUntil(MediaEventType.ReadyToPlay, "ready to play");
        // Gives a late Started the time to show up; the list must still end at ReadyToPlay.
        PassAndPoll(20);

        Assert.Equal(Prepared, events);
        Assert.True(Backend.IsPaused);
        Assert.True(Backend.CanPlay);
        AssertTimeStands();

        Backend.Play();
        RunUntil(MediaEventType.FirstFrameReady, "the first frame");
        Assert.Equal(Playing, events);
        AssertTimeRuns();
    }

    [Fact]
    public void A_seek_while_preparing_lands_once_prepared()
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        Backend.Seek(2500, fast: false);
        RunUntil(MediaEventType.ReadyToPlay, "ready to play");
        PassAndPoll(30);

        Assert.True(Backend.IsPaused);
        // Leaves room around the requested 2500: up to 100 ms early and 1100 ms late.
        Assert.InRange(Backend.TimeMilliseconds, 2400, 3600);
        AssertTimeStands();

        Backend.Play();
        AssertTimeRuns();
        // The lower bound follows from the range above plus the 500 ms just run: 2400 + 500 =
        // 2900. A film that had restarted from 0 would fall below it. From exactly 2500, scripted
        // steps of 100 ms stop at 3100.
        Assert.InRange(Backend.TimeMilliseconds, 2900, 3900);
    }

    [Fact]
    public void An_audio_track_chosen_while_preparing_is_the_one_heard()
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        Backend.SelectAudioTrack(1);
        RunUntil(MediaEventType.ReadyToPlay, "ready to play");
        Backend.Play();
        RunUntil(MediaEventType.FirstFrameReady, "the first frame");

        // Asked while the film plays, since the libvlc answer is measured from the sound that
        // comes out.
        Assert.Equal(1, HeardAudioTrack());
        Assert.Equal(Playing, events);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_close_while_preparing_leaves_nothing_behind(int passesFirst)
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        PassAndPoll(passesFirst);
        // Events polled before the close are legitimate; dropping them leaves only what arrives
        // after it.
        events.Clear();

        Backend.Close();
        PassAndPoll(30);

        Assert.Empty(events);
        Assert.False(Backend.CanPlay);
        Assert.True(Backend.IsPaused);
        Assert.Equal(0, Backend.TimeMilliseconds);

        // The same backend must still play a new medium in full after the close, with a list that
        // starts from empty.
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: true, 256, 256));
        RunUntil(MediaEventType.FirstFrameReady, "the next medium's first frame");
        Assert.Equal(Playing, events);
        AssertTimeRuns();
    }

    [Fact]
    public void A_close_while_a_paused_seek_plays_up_to_its_picture_leaves_nothing_behind()
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        RunUntil(MediaEventType.ReadyToPlay, "ready to play");
        Backend.Seek(3000, fast: true);
        PassAndPoll(45); // past the wait for the new place's picture, into playing up to it
        events.Clear();

        Backend.Close();
        PassAndPoll(30);
        Assert.Empty(events);

        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        RunUntil(MediaEventType.ReadyToPlay, "the next medium ready to play");
        PassAndPoll(30);
        Assert.Equal(Prepared, events);
        Assert.True(Backend.IsPaused);
        // The seek to 3000 belonged to the closed medium, so the new one must stand near its
        // start.
        Assert.InRange(Backend.TimeMilliseconds, 0, 1000);
        AssertTimeStands();
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    [InlineData(false, 2)]
    public void A_second_open_before_the_first_picture_alone_decides(bool firstPlays, int passesFirst)
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: firstPlays, 256, 256));
        PassAndPoll(passesFirst);
        events.Clear();

        // Auto play is the opposite of the first request's, so the outcome tells which of the two
        // requests was obeyed.
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: !firstPlays, 256, 256));
        RunUntil(MediaEventType.ReadyToPlay, "the second medium ready to play");
        PassAndPoll(30);

        // A first medium that plays means a second one that is paused, hence the paused
        // expectations in this branch.
        if (firstPlays)
        {
            Assert.Equal(Prepared, events);
            Assert.True(Backend.IsPaused);
            AssertTimeStands();
        }
        else
        {
            Assert.Equal(Playing, events);
            Assert.False(Backend.IsPaused);
            AssertTimeRuns();
        }
    }
}

/// <summary>
/// The scripted backend, with the test in the decoder's part: it plays <see cref="Film"/> through the
/// backend's own helpers for a film's course, the ones the logic tests use; anything else is missing.
/// </summary>
public sealed class ScriptedBackendEventOrderTests : MediaEventOrderContract
{
    /// <summary>
    /// Long enough for the courses that seek to 2500 or 3000 and then run on.
    /// </summary>
    private const double Duration = 4000;
    private readonly ScriptedMediaBackend backend = new();
    /// <summary>
    /// The last request already prepared or failed, and below it the last one started. They are
    /// compared by identity, because two opens may carry the same arguments, as when a test closes
    /// and reopens the film, and each needs its own course.
    /// </summary>
    private MediaRequest? prepared;
    private MediaRequest? started;

    protected override IMediaBackend Backend => backend;

    protected override string Film => "/films/scripted.mp4";

    protected override void Pass()
    {
        if (backend.Request is not { } request)
        {
            return;
        }
        if (request.Location != Film)
        {
            // Marking the failed request as handled raises the error once, however many passes
            // follow.
            if (!ReferenceEquals(prepared, request))
            {
                prepared = request;
                backend.Raise(MediaEventType.Error, MediaErrorCode.LoadFailed);
            }
            return;
        }
        if (!ReferenceEquals(prepared, request))
        {
            prepared = request;
            backend.Prepare(Duration);
        }
        // The pause state is read after the preparing, so a single pass can take an auto-play
        // request all the way from open to first frame.
        if (!backend.IsPaused && !ReferenceEquals(started, request))
        {
            started = request;
            backend.ShowFirstFrame();
        }
        if (!backend.IsPaused)
        {
            backend.Advance(100);
            // From 3900 a pass reaches 4000 and ends the film. The contract expects a finished
            // medium to be paused, and then later passes no longer advance it.
            if (backend.TimeMilliseconds >= Duration)
            {
                backend.PlayToEnd();
            }
        }
    }

    /// <summary>
    /// Reports the selected index, as no sound is made.
    /// </summary>
    protected override int HeardAudioTrack() => backend.AudioTrack;

    public override void Dispose() => backend.Dispose();
}

/// <summary>The libvlc backend playing the generated sample film in real time.</summary>
[Collection(SampleFilmCollection.Name)]
public sealed class LibVlcBackendEventOrderTests : MediaEventOrderContract
{
    private readonly SoundCapture sound = new();
    private readonly LibVlcMediaBackendFactory factory;
    private IMediaBackend? backend;

    public LibVlcBackendEventOrderTests(SampleFilm film)
    {
        Film = film.WholeFile;
        factory = new(sound);
    }

    /// <summary>
    /// Created on first use and then kept. `Dispose` reads the field instead, so it does not create
    /// a backend only to dispose of it.
    /// </summary>
    protected override IMediaBackend Backend => backend ??= factory.Create();

    protected override string Film { get; }

    /// <summary>
    /// Real time: 20 passes last at least 200 ms.
    /// </summary>
    protected override void Pass() => Thread.Sleep(10);

    /// <summary>
    /// Spins instead of sleeping, because a sleep can last a whole timer tick and overshoot the
    /// moment being aimed at.
    /// </summary>
    protected override void PassBriefly() => Thread.SpinWait(2000);

    /// <summary>The sample film's track 0 is a 660 Hz tone, track 1 one of 440 Hz.</summary>
    protected override int HeardAudioTrack()
    {
        // Drops what was captured before, so only sound from now on is judged. The wait ends after
        // five seconds even when too little has come in.
        sound.Clear();
        var watch = Stopwatch.StartNew();
        while (sound.Count < 48000 && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
        }
        var (first, second) = (sound.Strength(660), sound.Strength(440));
        // One tone must be more than five times as strong as the other: 10 against 1 decides, 3
        // against 1 gives -1, and so does silence, as 0 is not greater than 0.
        return first > 5 * second ? 0 : second > 5 * first ? 1 : -1;
    }

    public override void Dispose()
    {
        // The backend goes before the factory that created it.
        backend?.Dispose();
        factory.Dispose();
    }
}

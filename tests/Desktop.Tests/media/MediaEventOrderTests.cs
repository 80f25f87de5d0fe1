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
    private readonly List<MediaEventType> events = [];

    protected abstract IMediaBackend Backend { get; }

    /// <summary>A film of a few seconds that the backend can play.</summary>
    protected abstract string Film { get; }

    /// <summary>Lets a moment pass for the backend: decoding goes on.</summary>
    protected abstract void Pass();

    public abstract void Dispose();

    private void RunUntil(MediaEventType type, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!events.Contains(type))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
            {
                throw new TimeoutException($"Waited 15 s for {what}; events: {string.Join(", ", events)}");
            }
            Pass();
            var polled = new List<MediaBackendEvent>();
            Backend.Poll(polled);
            events.AddRange(polled.Select(e => e.Type));
        }
    }

    [Fact]
    public void A_paused_open_is_prepared_then_starts_shows_its_picture_and_finishes()
    {
        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        RunUntil(MediaEventType.ReadyToPlay, "ready to play");

        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay], events);
        Assert.True(Backend.CanPlay);
        Assert.True(Backend.IsPaused);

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

        Backend.Open(new MediaRequest(Film, [], 0, AutoPlay: false, 256, 256));
        RunUntil(MediaEventType.ReadyToPlay, "the second medium ready to play");

        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay], events);
    }

    [Fact]
    public void A_missing_file_is_one_load_error()
    {
        Backend.Open(new MediaRequest(Path.Combine(Path.GetTempPath(), "cinesky-no-such-film.mp4"), [], 0, AutoPlay: true, 256, 256));
        RunUntil(MediaEventType.Error, "the error");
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
}

/// <summary>
/// The scripted backend, with the test in the decoder's part: it plays <see cref="Film"/> through the
/// backend's own helpers for a film's course, the ones the logic tests use; anything else is missing.
/// </summary>
public sealed class ScriptedBackendEventOrderTests : MediaEventOrderContract
{
    private const double Duration = 4000;
    private readonly ScriptedMediaBackend backend = new();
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
        if (!backend.IsPaused && !ReferenceEquals(started, request))
        {
            started = request;
            backend.ShowFirstFrame();
        }
        if (!backend.IsPaused)
        {
            backend.Advance(100);
            if (backend.TimeMilliseconds >= Duration)
            {
                backend.PlayToEnd();
            }
        }
    }

    public override void Dispose() => backend.Dispose();
}

/// <summary>The libvlc backend playing the generated sample film in real time.</summary>
[Collection(SampleFilmCollection.Name)]
public sealed class LibVlcBackendEventOrderTests(SampleFilm film) : MediaEventOrderContract
{
    private readonly LibVlcMediaBackendFactory factory = new(new SoundCapture());
    private IMediaBackend? backend;

    protected override IMediaBackend Backend => backend ??= factory.Create();

    protected override string Film => film.WholeFile;

    protected override void Pass() => Thread.Sleep(10);

    public override void Dispose()
    {
        backend?.Dispose();
        factory.Dispose();
    }
}

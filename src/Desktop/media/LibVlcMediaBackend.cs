using Cinesky.Engine;
using LibVLCSharp.Shared;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// A media player backend on the system's libvlc: one libvlc player for the backend's life, and
/// one <see cref="OpenMedium"/> for each medium opened on it, which holds everything about that
/// medium and goes away when it closes. Pictures come through the <see cref="VideoOutput"/>;
/// libvlc's events arrive on its threads and go to the open medium, whose queue
/// <see cref="Poll"/> empties on the main thread. Members without a thread remark run on the
/// main thread.
/// </summary>
internal sealed class LibVlcMediaBackend : IMediaBackend
{
    private readonly LibVLC libvlc;
    private readonly Func<HeaderForwarder> forwarder;
    private readonly VlcPlayer player;
    private readonly VideoOutput video; // holds the video callbacks for as long as the player lives

    // libvlc calls these from its threads: they stay referenced as long as the player lives.
    private readonly VlcPlayer.LibVLCAudioPlayCb? audioPlayCallback;
    private readonly VlcPlayer.LibVLCAudioFlushCb? audioFlushCallback;
    private readonly VlcPlayer.LibVLCAudioDrainCb? audioDrainCallback;
    private readonly IAudioSampleSink? audioSink;

    /// <summary>The medium open now; null while none is.</summary>
    /// <remarks>Thread: written on the main thread, read on libvlc's threads too.</remarks>
    private volatile OpenMedium? medium;

    public LibVlcMediaBackend(LibVLC libvlc, Func<HeaderForwarder> forwarder, IAudioSampleSink? audioSink)
    {
        this.libvlc = libvlc;
        this.forwarder = forwarder;
        this.audioSink = audioSink;
        player = new VlcPlayer(libvlc) { EnableHardwareDecoding = false };
        video = new VideoOutput(player, () => medium);
        if (audioSink != null)
        {
            audioPlayCallback = OnAudioSamples;
            audioFlushCallback = (_, _) => { };
            audioDrainCallback = _ => { };
            player.SetAudioFormat("S16N", 48000, 2);
            player.SetAudioCallbacks(audioPlayCallback, null, null, audioFlushCallback, audioDrainCallback);
        }
        // Thread: libvlc's event thread, for all of these.
        player.LengthChanged += (_, e) => medium?.OnLength(e.Length);
        player.Playing += (_, _) => medium?.OnPlaying();
        player.EndReached += (_, _) => medium?.OnEnded();
        player.EncounteredError += (_, _) => medium?.OnError();
        player.ESAdded += (_, e) => OnTracksChanged(e.Type);
        player.ESDeleted += (_, e) => OnTracksChanged(e.Type);
        // libvlc may choose a track of its own after the wanted one was set (a stream's tracks
        // arrive one by one): the choice is looked at again.
        player.ESSelected += (_, e) => OnTracksChanged(e.Type);
    }

    public bool CanPlay => medium?.CanPlay ?? false;

    public bool IsPaused => medium?.IsPaused ?? true;

    public double TimeMilliseconds => medium?.TimeMilliseconds(DurationMilliseconds) ?? 0;

    public double DurationMilliseconds => medium?.Source != null ? Math.Max(0, player.Length) : 0;

    public int VideoWidth => VideoSize().Width;

    public int VideoHeight => VideoSize().Height;

    public void Open(MediaRequest request)
    {
        Close();
        var source = MediaSource.Open(libvlc, forwarder, request, out var problem);
        medium = new OpenMedium(player, request, source);
        if (source == null)
        {
            Log.Error($"Media: {problem}");
            return;
        }
        Log.Info($"Media: opening {request.Location}{(request.AutoPlay ? "" : " paused")}"
            + (source.ForwardsHeaders ? $" with the request headers {string.Join(", ", request.Headers.Select(h => h.header))}" : "")
            + (request.FileOffset > 0 ? $" from byte {request.FileOffset}" : "") + ".");
        player.Mute = !request.AutoPlay;
        player.Media = source.Media;
        player.Play();
    }

    public void Close()
    {
        var closing = medium;
        if (closing == null)
        {
            return;
        }
        medium = null;
        closing.Close();
        player.Stop();
        closing.Dispose();
    }

    public void Play() => medium?.Play();

    public void Pause() => medium?.Pause();

    public void Rewind() => Seek(0, fast: false);

    public void Seek(double milliseconds, bool fast)
    {
        var duration = DurationMilliseconds;
        medium?.Seek(Math.Max(0, duration > 0 ? Math.Min(milliseconds, duration) : milliseconds));
    }

    public void SelectAudioTrack(int index) => medium?.SelectAudioTrack(index);

    public VideoFrame? TakeFrame() => medium?.TakeFrame();

    public void Poll(ICollection<MediaBackendEvent> into) => medium?.Poll(into);

    public void Dispose()
    {
        Close();
        player.Dispose();
    }

    /// <remarks>Thread: libvlc's event thread.</remarks>
    private void OnTracksChanged(TrackType type)
    {
        if (type == TrackType.Audio)
        {
            medium?.OnTracksChanged();
        }
    }

    /// <remarks>Thread: libvlc's audio output thread.</remarks>
    private void OnAudioSamples(IntPtr data, IntPtr samples, uint count, long pts)
    {
        unsafe
        {
            audioSink!.Write(new ReadOnlySpan<short>((void*)samples, checked((int)count * 2)));
        }
    }

    private (int Width, int Height) VideoSize()
    {
        if (medium == null)
        {
            return (0, 0);
        }
        uint width = 0, height = 0;
        return player.Size(0, ref width, ref height) ? ((int)width, (int)height) : (0, 0);
    }
}

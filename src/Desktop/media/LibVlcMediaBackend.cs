using Cinesky.Engine;
using LibVLCSharp.Shared;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// A media player backend on the system's libvlc: one libvlc player for the backend's life, the
/// thread that owns it (<see cref="PlayerOwner"/>), and one <see cref="OpenMedium"/> made for
/// each medium opened on it, which holds everything about that medium and goes away when it
/// closes. Pictures come through the <see cref="VideoOutput"/>; libvlc's events arrive on its
/// threads and become commands for the open medium on the owner thread. Members without a
/// thread remark run on the main thread.
/// </summary>
internal sealed class LibVlcMediaBackend : IMediaBackend
{
    private readonly LibVLC libvlc;
    private readonly Func<HeaderForwarder> forwarder;
    private readonly VlcPlayer player;
    private readonly PlayerOwner owner = new();
    private readonly VideoOutput video; // holds the video callbacks for as long as the player lives

    // libvlc calls these from its threads: they stay referenced as long as the player lives.
    private readonly VlcPlayer.LibVLCAudioPlayCb? audioPlayCallback;
    private readonly VlcPlayer.LibVLCAudioFlushCb? audioFlushCallback;
    private readonly VlcPlayer.LibVLCAudioDrainCb? audioDrainCallback;
    private readonly IAudioSampleSink? audioSink;

    /// <summary>The medium open now; null while none is.</summary>
    private OpenMedium? medium;

    private (int Volume, bool Muted) sound = (100, false);

    /// <param name="planar">Whether the window takes pictures in the decoder's planes, asked at each new picture format.</param>
    public LibVlcMediaBackend(LibVLC libvlc, Func<HeaderForwarder> forwarder, IAudioSampleSink? audioSink, Func<bool> planar)
    {
        this.libvlc = libvlc;
        this.forwarder = forwarder;
        this.audioSink = audioSink;
        player = new VlcPlayer(libvlc) { EnableHardwareDecoding = false };
        video = new VideoOutput(player, () => owner.Current?.Medium, planar);
        if (audioSink != null)
        {
            audioPlayCallback = OnAudioSamples;
            audioFlushCallback = (_, _) => { };
            audioDrainCallback = _ => { };
            player.SetAudioFormat("S16N", 48000, 2);
            player.SetAudioCallbacks(audioPlayCallback, null, null, audioFlushCallback, audioDrainCallback);
        }
        // Thread: libvlc's event thread, for all of these.
        player.LengthChanged += (_, e) => owner.PostToCurrent(c => c.OnLength(e.Length));
        player.Playing += (_, _) => owner.PostToCurrent(c => c.OnPlaying());
        player.EndReached += (_, _) => owner.PostToCurrent(c => c.OnEnded());
        player.EncounteredError += (_, _) => owner.PostToCurrent(c => c.OnError());
        player.Buffering += (_, e) => owner.PostToCurrent(c => c.OnBuffering(e.Cache));
        player.ESAdded += (_, e) => OnTracksChanged(e.Type);
        player.ESDeleted += (_, e) => OnTracksChanged(e.Type);
        // libvlc may choose a track of its own after the wanted one was set (a stream's tracks
        // arrive one by one): the choice is looked at again.
        player.ESSelected += (_, e) => OnTracksChanged(e.Type);
    }

    public bool CanPlay => medium?.CanPlay ?? false;

    public bool IsPaused => medium?.IsPaused ?? true;

    public double TimeMilliseconds => medium?.TimeMilliseconds ?? 0;

    public double DurationMilliseconds => medium?.DurationMilliseconds ?? 0;

    public int VideoWidth => medium?.VideoSize.Width ?? 0;

    public int VideoHeight => medium?.VideoSize.Height ?? 0;

    public void Open(MediaRequest request)
    {
        Close();
        var source = MediaSource.Open(libvlc, forwarder, request, out var problem);
        if (source == null)
        {
            Log.Error($"Media: {problem}");
        }
        else
        {
            Log.Info($"Media: opening {request.Location}{(request.AutoPlay ? "" : " paused")}"
                + (source.ForwardsHeaders ? $" with the request headers {string.Join(", ", request.Headers.Select(h => h.header))}" : "")
                + (request.FileOffset > 0 ? $" from byte {request.FileOffset}" : "") + ".");
        }
        medium = new OpenMedium(owner, player, request, source);
        medium.SetVolume(sound.Volume, sound.Muted);
    }

    public void Close()
    {
        medium?.Close();
        medium = null;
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

    public void SetVolume(int volume, bool muted)
    {
        sound = (volume, muted);
        medium?.SetVolume(volume, muted);
    }

    public VideoFrame? TakeFrame() => medium?.TakeFrame();

    public void Poll(ICollection<MediaBackendEvent> into) => medium?.Poll(into);

    public void Dispose()
    {
        Close();
        owner.Dispose();
        player.Dispose();
    }

    /// <remarks>Thread: libvlc's event thread.</remarks>
    private void OnTracksChanged(TrackType type)
    {
        if (type == TrackType.Audio)
        {
            owner.PostToCurrent(c => c.OnTracksChanged());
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
}

using Cinesky.Engine;
using LibVLCSharp.Shared;

namespace Cinesky.Desktop;

/// <summary>
/// Makes the media players' LibVLC backends. All of them share one libvlc instance and one
/// loopback header-forwarding step, both made at the first use.
/// </summary>
public sealed class LibVlcMediaBackendFactory : IMediaBackendFactory, IDisposable
{
    private static readonly string[] Arguments =
    [
        "--no-video-title-show", "--no-osd", "--no-spu", "--no-sub-autodetect-file", "--no-snapshot-preview",
        "--no-xlib", "--no-stats", "--quiet",
        // Area scaling (mode 5) instead of the default bicubic: libvlc scales the planar pictures
        // the video output asks for, and for a 4K film shrunk into a 2048-wide frame this mode
        // costs the least CPU of those that do not alias. The fast bilinear mode costs a little
        // less again, but turns fine detail into moiré.
        "--swscale-mode=5",
    ];

    private readonly object gate = new();
    private readonly IAudioSampleSink? audioSink;
    private readonly string[] extraArguments;
    private LibVLC? libvlc;
    private HeaderForwarder? forwarder;
    private bool planarPictures;

    /// <param name="audioSink">Takes the sound of every player in place of the sound device; null plays it.</param>
    /// <param name="extraArguments">More libvlc options, such as "--aout=dummy" where there is no sound device.</param>
    public LibVlcMediaBackendFactory(IAudioSampleSink? audioSink = null, params string[] extraArguments)
    {
        this.audioSink = audioSink;
        this.extraArguments = extraArguments;
    }

    /// <summary>
    /// Pictures go to the window in the decoder's planes, which its GPU converts, instead of as
    /// RGBA converted on the processor; taken up by each new picture format.
    /// </summary>
    /// <remarks>Thread: any.</remarks>
    public bool PlanarPictures
    {
        get => Volatile.Read(ref planarPictures);
        set => Volatile.Write(ref planarPictures, value);
    }

    public IMediaBackend Create() => new LibVlcMediaBackend(Vlc(), Forwarder, audioSink, () => PlanarPictures);

    public void Dispose()
    {
        lock (gate)
        {
            forwarder?.Dispose();
            libvlc?.Dispose();
            forwarder = null;
            libvlc = null;
        }
    }

    private LibVLC Vlc()
    {
        lock (gate)
        {
            if (libvlc == null)
            {
                Core.Initialize();
                libvlc = new LibVLC([.. Arguments, .. extraArguments]);
                Log.Info($"Media: libvlc {libvlc.Version}.");
            }
            return libvlc;
        }
    }

    private HeaderForwarder Forwarder()
    {
        lock (gate)
        {
            return forwarder ??= new HeaderForwarder();
        }
    }
}

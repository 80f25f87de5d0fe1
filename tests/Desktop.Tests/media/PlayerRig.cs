using System.Diagnostics;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Media;

/// <summary>
/// A headless host with one media player on the real libvlc backend, the sound captured instead
/// of played. libvlc decodes in real time, so the rig runs frames against the wall clock.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    private readonly LibVlcMediaBackendFactory factory;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public PlayerRig()
    {
        factory = new LibVlcMediaBackendFactory(Sound);
        Host.Services.Register<IMediaBackendFactory>(factory);
        var obj = new SceneObject("Player");
        Player = obj.AddComponent<MediaPlayer>();
        Player.maxFrameWidth = 256;
        Player.maxFrameHeight = 256;
        Host.Add(obj);
        Player.AddListener((_, type, _) =>
        {
            Events.Add((type, Player.CurrentTimeMilliseconds, Player.SubtitleText));
            OffMainThread |= Environment.CurrentManagedThreadId != mainThread;
        });
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();
    public MediaPlayer Player { get; }
    public SoundCapture Sound { get; } = new();
    public List<(MediaEventType Type, float Time, string Subtitle)> Events { get; } = [];
    public bool OffMainThread { get; private set; }

    public IEnumerable<MediaEventType> EventTypes => Events.Select(e => e.Type);

    /// <summary>Runs frames of about 10 ms until the condition holds; fails after the timeout.</summary>
    public void RunUntil(Func<bool> condition, string what, double timeoutSeconds = 10)
    {
        var until = watch.Elapsed + TimeSpan.FromSeconds(timeoutSeconds);
        while (!condition())
        {
            if (watch.Elapsed > until)
            {
                throw new TimeoutException($"Waited {timeoutSeconds} s for {what}; events: {string.Join(", ", EventTypes)}; log: "
                    + string.Join(" | ", Host.Log.Lines.TakeLast(10)));
            }
            Frame();
        }
    }

    /// <summary>Runs frames for a stretch of real time.</summary>
    public void RunFor(double seconds)
    {
        var until = watch.Elapsed + TimeSpan.FromSeconds(seconds);
        while (watch.Elapsed < until)
        {
            Frame();
        }
    }

    public void Dispose()
    {
        Host.Host.Destroy(Player.SceneObject);
        Host.Step();
        factory.Dispose();
        Host.Dispose();
    }

    private void Frame()
    {
        Thread.Sleep(10);
        Host.Host.RunFrame(0.01);
    }
}

/// <summary>The decoded sound, kept for the tone test.</summary>
public sealed class SoundCapture : IAudioSampleSink
{
    private readonly object gate = new();
    private readonly List<short> samples = [];

    /// <summary>The sound of a film-sound file (a WAV file with its 44-byte header).</summary>
    public static SoundCapture ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new short[(bytes.Length - 44) / 2];
        Buffer.BlockCopy(bytes, 44, samples, 0, samples.Length * 2);
        var capture = new SoundCapture();
        capture.Write(samples);
        return capture;
    }

    public void Write(ReadOnlySpan<short> stereo)
    {
        lock (gate)
        {
            foreach (var s in stereo)
            {
                samples.Add(s);
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            samples.Clear();
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return samples.Count;
            }
        }
    }

    /// <summary>The strength of a tone in the left channel of the sound captured so far (Goertzel).</summary>
    public double Strength(double hertz, int sampleRate = 48000) => Strength(Copy(), hertz, sampleRate);

    /// <summary>
    /// The share of quarter seconds in which <paramref name="hertz"/> is more than three times as
    /// strong as <paramref name="other"/>. Taken piece by piece, since a gap in the sound breaks
    /// the tone's phase and one long measure would miss it.
    /// </summary>
    public double ShareOfQuarterSeconds(double hertz, double other, int sampleRate = 48000)
    {
        var pieces = QuarterSeconds(sampleRate);
        return pieces.Count == 0 ? 0 : pieces.Count(p => Strength(p, hertz, sampleRate) > 3 * Strength(p, other, sampleRate)) / (double)pieces.Count;
    }

    /// <summary>The strength of a tone in each quarter second of the sound, in order.</summary>
    public List<double> QuarterSecondStrengths(double hertz, int sampleRate = 48000) =>
        [.. QuarterSeconds(sampleRate).Select(p => Strength(p, hertz, sampleRate))];

    private List<short[]> QuarterSeconds(int sampleRate)
    {
        var all = Copy();
        var piece = sampleRate / 4 * 2;
        return [.. Enumerable.Range(0, all.Length / piece).Select(i => all.AsSpan(i * piece, piece).ToArray())];
    }

    private short[] Copy()
    {
        lock (gate)
        {
            return samples.ToArray();
        }
    }

    private static double Strength(short[] stereo, double hertz, int sampleRate)
    {
        var coefficient = 2 * Math.Cos(2 * Math.PI * hertz / sampleRate);
        double previous = 0, beforePrevious = 0;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            var current = stereo[i] / 32768.0 + coefficient * previous - beforePrevious;
            beforePrevious = previous;
            previous = current;
        }
        return Math.Sqrt(previous * previous + beforePrevious * beforePrevious - coefficient * previous * beforePrevious) / Math.Max(1, stereo.Length / 2);
    }
}

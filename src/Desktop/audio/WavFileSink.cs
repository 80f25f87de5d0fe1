namespace Cinesky.Desktop;

/// <summary>
/// Writes the films' decoded sound to a WAV file (48 kHz, stereo, 16-bit) instead of the sound
/// device, so what a film sounded like can be checked afterwards. The header's lengths are
/// written when the file is closed. libvlc's audio thread may still deliver a last block while
/// the program ends: once the file is closed such blocks are dropped, never written to it.
/// </summary>
internal sealed class WavFileSink : IAudioSampleSink, IDisposable
{
    private const int Rate = 48000;
    private const int Channels = 2;
    private readonly object gate = new();
    private readonly BinaryWriter writer;
    private long dataBytes;
    private bool closed;

    public WavFileSink(string path)
    {
        writer = new BinaryWriter(File.Create(path));
        WriteHeader();
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            foreach (var sample in samples)
            {
                writer.Write(sample);
            }
            dataBytes += samples.Length * 2L;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            closed = true;
            writer.Seek(0, SeekOrigin.Begin);
            WriteHeader();
            writer.Dispose();
        }
    }

    private void WriteHeader()
    {
        writer.Write("RIFF"u8);
        writer.Write((uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)Channels);
        writer.Write(Rate);
        writer.Write(Rate * Channels * 2);
        writer.Write((short)(Channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write((uint)Math.Min(uint.MaxValue, dataBytes));
    }
}

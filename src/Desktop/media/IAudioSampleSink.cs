namespace Cinesky.Desktop;

/// <summary>Receives the decoded sound instead of the sound device, as 48 kHz interleaved stereo 16-bit samples.</summary>
public interface IAudioSampleSink
{
    void Write(ReadOnlySpan<short> samples);
}

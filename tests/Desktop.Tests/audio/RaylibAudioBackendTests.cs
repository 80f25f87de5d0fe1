/*
 * Takes one voice of the real audio backend through opening, playing, updating and stopping, then
 * checks how opening fails. It needs the sox program, which makes a one-second stereo tone, and an
 * audio device, without which the test fails instead of being skipped.
 */
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Audio;

// Not beside the libvlc tests: the sound library's configuration is not safe to read from two threads at once.
[Collection(Cinesky.Desktop.Tests.Media.SampleFilmCollection.Name)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cinesky-audio-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Decodes_a_sound_file_and_refuses_one_it_cannot_decode()
    {
        var tone = Path.Combine(folder, "tone.wav");
        var sox = System.Diagnostics.Process.Start("sox", ["-n", "-r", "44100", "-c", "2", tone, "synth", "1", "sine", "440"])!;
        sox.WaitForExit();
        Assert.Equal(0, sox.ExitCode);
        var broken = Path.Combine(folder, "broken.ogg");
        File.WriteAllText(broken, "not a sound");

        using var backend = RaylibAudioBackend.TryOpen();
        if (backend == null)
        {
            Assert.Fail("No audio device; ./test.sh provides a discarding one on machines without a sound card.");
        }
        using var voice = backend.Open(tone);
        voice.Volume = 0.1f;
        voice.Play();
        voice.Update();
        voice.Stop();
        // Assert.Throws wants the exact type: an existing file that cannot be decoded gives
        // InvalidOperationException, and a missing one a plain IOException, not the derived
        // FileNotFoundException.
        Assert.Throws<InvalidOperationException>(() => backend.Open(broken));
        Assert.Throws<IOException>(() => backend.Open(Path.Combine(folder, "missing.ogg")));
    }
}

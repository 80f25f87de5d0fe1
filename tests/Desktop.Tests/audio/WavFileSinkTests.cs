/*
 * Checks that a closed WavFileSink ignores a later block and a second Dispose, by reading the file
 * back.
 */
namespace Cinesky.Desktop.Tests.Audio;

public sealed class WavFileSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cinesky-wav-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Sound_arriving_after_the_file_is_closed_is_dropped_and_the_file_keeps_its_lengths()
    {
        // libvlc's audio thread can deliver a last block while the program closes the sink.
        var path = Path.Combine(folder, "sound.wav");
        var sink = new WavFileSink(path);
        sink.Write([1, 2, 3, 4]);
        sink.Dispose();

        sink.Write([5, 6]);
        sink.Dispose();

        var bytes = File.ReadAllBytes(path);
        // Four 16-bit samples make 8 bytes after a 44-byte header, which stores 36 + 8 at offset 4
        // and 8 at offset 40. Had the late block been written, the file would hold 12.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal(36 + 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        Assert.Equal([1, 2, 3, 4], Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }
}

/*
 * Downloads text with DownLoadStringAsync and checks that the body is decoded as one UTF-8 stream,
 * however its bytes fall into blocks. Each test serves exact bytes from its own server, while the
 * rig's one loader carries text and byte count from transfer to transfer.
 */
using System.Text;

namespace Cinesky.App.Tests.Downloads;

public sealed class TextDownloadTests : IDisposable
{
    private readonly DownloadRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(1022)] // "é" ends the first block of 1024 bytes, "€" begins the second
    [InlineData(1023)] // "é" is split across the blocks
    [InlineData(1021)] // "€" is split across the blocks
    public void Characters_whose_bytes_straddle_a_block_boundary_arrive_whole(int ascii)
    {
        // ASCII bytes, then "é€" (2 + 3 bytes) about byte 1024, then ASCII up to 1500 bytes.
        var text = new string('a', ascii) + "é€" + new string('z', 1500 - ascii - 5);
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(1500, bytes.Length);
        using var server = new FaultyFileServer(bytes);

        rig.Loader.DownLoadStringAsync(server.Url);

        Assert.Equal(text, rig.RunToOutcome());
        Assert.Equal(1500, rig.Loader.asyncTask.receivedBytes);
        // One request was made and it had no Range header: text is fetched whole.
        Assert.Equal([null], server.Ranges);
        Assert.True(rig.Host.Log.Contains($"DownLoadAsync url={server.Url} isText=True"));
    }

    [Fact]
    public void A_second_transfer_adds_to_the_text_and_the_byte_count()
    {
        using var first = new FaultyFileServer(Encoding.UTF8.GetBytes("first "));
        using var second = new FaultyFileServer(Encoding.UTF8.GetBytes("second"));

        rig.Loader.DownLoadStringAsync(first.Url);
        Assert.Equal("first ", rig.RunToOutcome());
        rig.Loader.DownLoadStringAsync(second.Url);

        // Starting again does not reset the loader: "first " and "second" are joined, and 6 + 6
        // bytes make 12.
        Assert.Equal("first second", rig.RunToOutcome());
        Assert.Equal(12, rig.Loader.asyncTask.receivedBytes);
    }

    [Fact]
    public void A_body_cut_inside_a_character_ends_with_a_replacement_character()
    {
        // E2 82 are the first two of the three bytes of "€". The decoder must be flushed at the
        // end of the body, or they would vanish without a trace.
        using var server = new FaultyFileServer([.. "ab"u8, 0xE2, 0x82]);
        server.Then(Fault.NoContentLength);

        rig.Loader.DownLoadStringAsync(server.Url);

        Assert.Equal("ab\uFFFD", rig.RunToOutcome());
    }
}

namespace Cinesky.App.Tests.Http;

/// <summary>
/// A body of many short lines was rebuilt by concatenating the whole body again for every line:
/// a 64 KiB POST of "a" lines allocated about 1.4 GB in one parse.
/// </summary>
public class ManyShortBodyLinesTests
{
    [Fact]
    public void A_64_KiB_body_of_short_lines_parses_in_memory_proportional_to_its_size()
    {
        const int Lines = 64 * 1024 / 3;
        var text = "POST /inbox HTTP/1.1\r\nHost: x\r\n\r\n" + string.Concat(Enumerable.Repeat("a\r\n", Lines));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var request = Webling.Request.TryParse(text);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(string.Join("\r\n", Enumerable.Repeat("a", Lines)), request!.Body);
        // The text itself is 128 KiB of UTF-16; its lines, their array and the body a few times that.
        Assert.True(allocated < 8 * 1024 * 1024, $"one parse allocated {allocated / 1024} KiB");
    }
}

/*
 * Checks that RemoveAt throws on a negative index before it shifts an element or lowers Count, so
 * 1, 2, 3 survive intact.
 */
namespace Cinesky.App.Tests.Util;

/// <summary>Calls the list refuses.</summary>
public class FastListRefusalTests
{
    [Fact]
    public void A_negative_index_is_refused_before_anything_moves()
    {
        var list = new FastList<int>();
        list.AddRange([1, 2, 3]);

        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(-1));

        Assert.Equal(3, list.Count);
        Assert.Equal([1, 2, 3], list);
    }
}

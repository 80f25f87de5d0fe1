/*
 * Checks that an empty list which still owns storage behaves as empty: RemoveAtFast changes
 * nothing and IndexOf(null) answers −1. Empty brings a list to that state in one of three ways,
 * chosen by the label each theory receives. A last test keeps the null check in force once the
 * list has elements.
 */
namespace Cinesky.App.Tests.Util;

/// <summary>
/// An empty list that still has storage (made with a capacity, cleared, or popped empty) once threw
/// from <c>RemoveAtFast</c> and from <c>IndexOf(null)</c> instead of doing nothing and answering −1.
/// </summary>
public class FastListEmptyWithStorageTests
{
    public static TheoryData<string> EmptyLists() => ["made with a capacity", "cleared", "popped empty"];

    /// <summary>
    /// The three ways leave different first slots: null when made with a capacity, "a" after Clear,
    /// and null after Pop, which empties the slot it takes from.
    /// </summary>
    private static FastList<string> Empty(string how)
    {
        var list = how == "made with a capacity" ? new FastList<string>(8) : new FastList<string>();
        if (how != "made with a capacity")
        {
            list.Add("a");
        }
        if (how == "cleared")
        {
            list.Clear();
        }
        if (how == "popped empty")
        {
            list.Pop();
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void RemoveAtFast_on_an_empty_list_with_storage_does_nothing(string how)
    {
        var list = Empty(how);
        var capacity = list.Capacity;
        // Reading slot 0 is legal here because the indexer checks the storage, not Count.
        // Comparing it afterwards catches a removal that moved or wiped a slot.
        var firstSlot = list[0];

        list.RemoveAtFast(0);
        list.RemoveAtFast(-1);
        list.RemoveAtFast(5);

        Assert.Equal(0, list.Count);
        Assert.True(capacity > 0);
        Assert.Equal(capacity, list.Capacity);
        Assert.Equal(firstSlot, list[0]);
    }

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void IndexOf_null_on_an_empty_list_with_storage_is_minus_one(string how)
    {
        // Count has to be looked at before the argument, otherwise null would throw here as it
        // does on a filled list.
        Assert.Equal(-1, Empty(how).IndexOf(null!));
    }

    [Fact]
    public void IndexOf_null_on_a_list_with_elements_is_still_an_error()
    {
        var list = new FastList<string>();
        list.Add("a");

        Assert.Throws<ArgumentNullException>(() => list.IndexOf(null!));
        Assert.Equal(1, list.Count);
    }
}

/*
 * Checks FastList<T> where its index and Count arithmetic is tightest: one element, the first
 * slot, full storage, and slots past Count that still hold old values. Most cases come from tables
 * whose rows carry a label, a call, its expected answer and, where needed, the contents left
 * behind. The theory method builds a fresh list, runs the call once, then compares the answer and
 * the state. Of fills the lists and Contents reads them back by enumeration, so what lies past
 * Count shows up only where a test indexes a slot directly.
 */
namespace Cinesky.App.Tests.Util;

/// <summary>The list's edges: one element, the first slot, a full storage, the slots past Count.</summary>
public class FastListEdgeTests
{
    private static FastList<string> Of(params string[] items)
    {
        var list = new FastList<string>();
        list.AddRange(items);
        return list;
    }

    /// <summary>
    /// Enumeration stops at Count, so stale slots stay out of the result; a null inside the Count
    /// turns into ∅ and makes a comparison fail visibly.
    /// </summary>
    private static string[] Contents(FastList<string> list) => list.Select(x => x ?? "∅").ToArray();

    /// <summary>
    /// RemoveAt and RemoveAtFast give no answer to check, so their rows return true themselves:
    /// there the answer only shows that the call did not throw, and the contents carry the real
    /// check.
    /// </summary>
    public static TheoryData<string, Func<FastList<string>, object>, object, string[]> FirstElement => new()
    {
        { "Remove of the only element", l => l.Remove("a"), true, [] },
        { "RemoveFast of the only element", l => l.RemoveFast("a"), true, [] },
        { "RemoveAt 0 of the only element", l => { l.RemoveAt(0); return true; }, true, [] },
        { "RemoveAtFast 0 of the only element", l => { l.RemoveAtFast(0); return true; }, true, [] },
        { "Contains the only element", l => l.Contains("a"), true, ["a"] },
        { "IndexOf the only element", l => l.IndexOf("a"), 0, ["a"] },
        { "Find the only element", l => l.Find(x => x == "a"), "a", ["a"] },
        { "Pop the only element", l => l.Pop(), "a", [] },
    };

    [Theory]
    [MemberData(nameof(FirstElement))]
    public void The_one_element_list_answers_for_its_element(string what, Func<FastList<string>, object> act, object answer, string[] left)
    {
        var list = Of("a");

        Assert.Equal(answer, act(list));
        // SequenceEqual inside Assert.True lets the failure message name the row.
        Assert.True(left.SequenceEqual(Contents(list)), what);
        Assert.Equal(left.Length, list.Count);
    }

    /// <summary>
    /// The ordered removals shift the tail down, so a, b, c becomes b, c. The fast ones move the
    /// last element into the gap, which gives c, b.
    /// </summary>
    public static TheoryData<string, Func<FastList<string>, object>, object, string[]> FirstOfSeveral => new()
    {
        { "Remove", l => l.Remove("a"), true, ["b", "c"] },
        { "RemoveFast", l => l.RemoveFast("a"), true, ["c", "b"] },
        { "RemoveAt 0", l => { l.RemoveAt(0); return true; }, true, ["b", "c"] },
        { "RemoveAtFast 0", l => { l.RemoveAtFast(0); return true; }, true, ["c", "b"] },
        { "Contains", l => l.Contains("a"), true, ["a", "b", "c"] },
        { "IndexOf", l => l.IndexOf("a"), 0, ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(FirstOfSeveral))]
    public void The_first_element_is_found_and_removed_like_any_other(string what, Func<FastList<string>, object> act, object answer, string[] left)
    {
        var list = Of("a", "b", "c");

        Assert.Equal(answer, act(list));
        Assert.True(left.SequenceEqual(Contents(list)), what);
    }

    /// <summary>
    /// A full storage of 10 would double to 20, which is under the floor of 32, so it becomes 32.
    /// With 31 of 32 slots used, the insert takes the last slot and the capacity must stay as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0, 32)]   // full: grows first
    [InlineData(10, 10, 5, 32)]
    [InlineData(10, 10, 9, 32)]
    [InlineData(32, 31, 20, 32)]  // one slot left: the tail just fits
    [InlineData(32, 31, 0, 32)]
    public void Insert_keeps_every_element_whether_the_storage_is_full_or_has_one_slot_left(int capacity, int count, int index, int capacityAfter)
    {
        var list = new FastList<string>(capacity);
        for (var i = 0; i < count; i++)
        {
            list.Add(i.ToString());
        }

        list.Insert(index, "x");

        Assert.Equal(count + 1, list.Count);
        Assert.Equal(capacityAfter, list.Capacity);
        // A List<string> given the same insert serves as the model; every index here is at most
        // count, so it accepts them too.
        var expected = Enumerable.Range(0, count).Select(i => i.ToString()).ToList();
        expected.Insert(index, "x");
        Assert.Equal(expected, Contents(list));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Removing_from_a_full_storage_keeps_the_order(int index)
    {
        // With 32 elements in 32 slots there is no slot after the last one, so a shift that read
        // one element too far would throw.
        var list = new FastList<string>(32);
        list.AddRange(Enumerable.Range(0, 32).Select(i => i.ToString()));
        var expected = Enumerable.Range(0, 32).Select(i => i.ToString()).Where(x => x != index.ToString()).ToArray();

        Assert.True(list.Remove(index.ToString()));
        Assert.Equal(expected, Contents(list));
        // The add fills the last slot again for a second removal. For index 1 the list is 0, 2, 3
        // … 31, 1; RemoveAt(1) then takes out "2", which is expected[1], and leaves 0, 3 … 31, 1.
        list.Add(index.ToString());
        list.RemoveAt(index);
        Assert.Equal(expected.Where(x => x != expected[index]).Append(index.ToString()), Contents(list));
    }

    /// <summary>
    /// Find and Pop answer null, the default of string. Index 0 equals Count on an empty list, so
    /// RemoveAt treats it as past the end and returns quietly.
    /// </summary>
    public static TheoryData<string, Func<FastList<string>, object?>, object?> OnAnEmptyList => new()
    {
        { "Remove", l => l.Remove("a"), false },
        { "RemoveFast", l => l.RemoveFast("a"), false },
        { "Contains", l => l.Contains("a"), false },
        { "IndexOf", l => l.IndexOf("a"), -1 },
        { "Find", l => l.Find(_ => true), null },
        { "Pop", l => l.Pop(), null },
        { "RemoveAt 0", l => { l.RemoveAt(0); return null; }, null },
    };

    [Theory]
    [MemberData(nameof(OnAnEmptyList))]
    public void An_empty_list_with_or_without_storage_finds_and_removes_nothing(string what, Func<FastList<string>, object?> act, object? answer)
    {
        // After Clear the slots still hold "a" and "b", so a search for "a", or Find with a
        // predicate that accepts everything, would succeed if it looked beyond Count.
        var withStorage = Of("a", "b");
        withStorage.Clear();

        foreach (var list in new[] { new FastList<string>(), new FastList<string>(0), withStorage })
        {
            // The static Equals compares boxed answers by value and copes with null on either
            // side.
            Assert.True(Equals(answer, act(list)), what);
            Assert.Equal(0, list.Count);
        }
    }

    [Fact]
    public void RemoveAtFast_on_a_list_without_storage_does_nothing()
    {
        var list = new FastList<string>();

        list.RemoveAtFast(0);

        Assert.Equal(0, list.Count);
        // A capacity still at 0 shows that the call did not allocate storage on its way to doing
        // nothing.
        Assert.Equal(0, list.Capacity);
    }

    [Fact]
    public void A_list_made_with_capacity_0_has_no_storage_until_it_grows()
    {
        var list = new FastList<int>(0);

        Assert.Equal(0, list.Capacity);
        // Without storage the indexer throws InvalidOperationException; IndexOutOfRangeException
        // is for an index outside storage that exists.
        Assert.Throws<InvalidOperationException>(() => list[0]);
        // The first AddUnique has to grow from nothing to the floor of 32 before it can store 7;
        // the last one finds 7 and adds nothing.
        list.AddUnique(7);
        list.AddUnique(8);
        list.AddUnique(7);
        Assert.Equal([7, 8], list);
        Assert.Equal(32, list.Capacity);
    }

    [Fact]
    public void Release_of_a_filled_list_leaves_an_empty_list_that_grows_again()
    {
        var list = Of("a", "b", "c");

        list.Release();

        Assert.Equal(0, list.Count);
        Assert.Empty(Contents(list));
        // Release drops the storage, so this Add has to allocate again.
        list.Add("d");
        Assert.Equal(["d"], Contents(list));
    }

    [Fact]
    public void What_Clear_left_in_the_slots_is_not_found()
    {
        var list = Of("a", "b");
        list.Clear();
        list.Add("c");

        // Slot 1 still holds "b" after the clear; a search stops at Count.
        Assert.Equal("b", list[1]);
        Assert.False(list.Contains("b"));
        Assert.Equal(-1, list.IndexOf("b"));
        Assert.Null(list.Find(x => x == "b"));
        Assert.False(list.Remove("b"));
        Assert.False(list.RemoveFast("b"));
        Assert.Equal(["c"], Contents(list));
    }

    [Fact]
    public void What_Clear_left_in_the_slots_of_a_value_list_is_not_found()
    {
        var list = new FastList<int>();
        list.AddRange([1, 2, 3]);
        list.Clear();
        // The slots now hold 4, 2, 3 with a Count of 1, so 2 and 3 are leftovers.
        list.Add(4);

        Assert.False(list.Contains(2));
        Assert.Equal(-1, list.IndexOf(3));
        // For a value type "not found" is default(int), the same answer as finding a 0.
        Assert.Equal(0, list.Find(x => x == 3));
    }

    /// <summary>
    /// Index 3 equals Count and 4 lies past it. Both are inside the storage, so only a test against
    /// Count, not the array's own bounds, can stop the removal.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Removing_at_or_past_Count_changes_nothing(int index)
    {
        var list = Of("a", "b", "c");

        list.RemoveAt(index);
        list.RemoveAtFast(index);

        Assert.Equal(["a", "b", "c"], Contents(list));
    }

    public static TheoryData<string> Sorts => ["bubble", "insertion"];

    [Theory]
    [MemberData(nameof(Sorts))]
    public void Both_sorts_order_a_two_element_list(string sort)
    {
        var list = new FastList<int>();
        // Two elements in the wrong order are the smallest input that needs a swap, so a loop
        // bound that is one short shows here.
        list.AddRange([2, 1]);

        if (sort == "bubble")
        {
            list.Sort((a, b) => a - b);
        }
        else
        {
            list.InsertionSort((a, b) => a - b);
        }

        Assert.Equal([1, 2], list);
    }

    /// <summary>
    /// With fewer than two elements there is no pair to compare, so a null comparer must pass; a
    /// longer list given to Sort refuses it.
    /// </summary>
    [Theory]
    [InlineData("bubble", 0)]
    [InlineData("bubble", 1)]
    [InlineData("insertion", 0)]
    [InlineData("insertion", 1)]
    public void Sorting_nothing_or_one_element_needs_no_comparer(string sort, int count)
    {
        var list = new FastList<int>();
        list.AddRange(Enumerable.Repeat(5, count));

        if (sort == "bubble")
        {
            list.Sort(null!);
        }
        else
        {
            list.InsertionSort(null!);
        }

        Assert.Equal(Enumerable.Repeat(5, count), list);
    }
}

namespace Cinesky.App.Tests.util;

/// <summary>The list's edges: one element, the first slot, a full storage, the slots past Count.</summary>
public class FastListEdgeTests
{
    private static FastList<string> Of(params string[] items)
    {
        var list = new FastList<string>();
        list.AddRange(items);
        return list;
    }

    private static string[] Contents(FastList<string> list) => list.Select(x => x ?? "∅").ToArray();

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
        Assert.True(left.SequenceEqual(Contents(list)), what);
        Assert.Equal(left.Length, list.Count);
    }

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

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    public void Insert_into_a_full_list_grows_it_and_keeps_every_element(int index)
    {
        var list = new FastList<string>(10);
        for (var i = 0; i < 10; i++)
        {
            list.Add(i.ToString());
        }

        list.Insert(index, "x");

        Assert.Equal(11, list.Count);
        Assert.Equal(32, list.Capacity);
        var expected = Enumerable.Range(0, 10).Select(i => i.ToString()).ToList();
        expected.Insert(index, "x");
        Assert.Equal(expected, Contents(list));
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
        list.Add(4);

        Assert.False(list.Contains(2));
        Assert.Equal(-1, list.IndexOf(3));
        Assert.Equal(0, list.Find(x => x == 3));
    }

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
}

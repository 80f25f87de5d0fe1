/*
 * Pins down the everyday contract of FastList<T>: how storage grows and is trimmed, how removals
 * treat the vacated slot, how both sorts behave, and what null and enumeration do. Each test
 * builds its own list, usually through Of, and reads it back with Contents or by comparing it as a
 * sequence. Several tests index slots past Count on purpose, since the indexer is bounded by the
 * capacity and so reveals what an operation left behind.
 */
namespace Cinesky.App.Tests.Util;

public class FastListTests
{
    private static FastList<string> Of(params string[] items)
    {
        var list = new FastList<string>();
        list.AddRange(items);
        return list;
    }

    private static string[] Contents<T>(FastList<T> list) => list.Select(x => x?.ToString() ?? "∅").ToArray();

    /// <summary>
    /// Growth happens only when an element has no slot: 10 adds into 10 slots keep 10, the eleventh
    /// gives 32 because 20 is under the floor, and 20 slots become 40. From nothing, 33 adds pass
    /// through 32 to 64.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 32)]
    [InlineData(0, 33, 64)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 11, 32)]
    [InlineData(20, 21, 40)]
    public void Storage_grows_by_doubling_with_a_floor_of_32(int initial, int adds, int capacity)
    {
        var list = new FastList<int>(initial);
        for (var i = 0; i < adds; i++)
        {
            list.Add(i);
        }
        Assert.Equal(capacity, list.Capacity);
        Assert.Equal(adds, list.Count);
        Assert.Equal(Enumerable.Range(0, adds), list);
    }

    [Fact]
    public void A_new_list_has_no_storage_and_indexing_it_is_an_error()
    {
        var list = new FastList<int>();
        Assert.Equal(0, list.Count);
        Assert.Equal(0, list.Capacity);
        // Without storage there is no array to hand out, so callers of ToArray must expect null
        // rather than an empty array.
        Assert.Null(list.ToArray());
        Assert.Throws<InvalidOperationException>(() => list[0]);
        list.Add(1);
        // The first Add made 32 slots, so 32 is the first index outside them.
        Assert.Throws<IndexOutOfRangeException>(() => list[32]);
        Assert.Throws<IndexOutOfRangeException>(() => list[-1]);
        Assert.Equal(0, list[5]); // below the capacity, not checked against Count
    }

    [Fact]
    public void Insert_remove_and_the_fast_removals()
    {
        var appended = Of("a", "b", "c");
        // An index past Count appends: "x" lands in slot 3, not 5, and leaves no gap.
        appended.Insert(5, "x");
        Assert.Equal(["a", "b", "c", "x"], Contents(appended));

        var front = Of("a", "b");
        front.Insert(0, "x");
        Assert.Equal(["x", "a", "b"], Contents(front));

        var fast = Of("a", "b", "c", "d");
        Assert.True(fast.RemoveFast("b"));
        Assert.Equal(["a", "d", "c"], Contents(fast));
        // The slot that "d" moved out of is set to null, so the list no longer keeps a reference
        // there.
        Assert.Null(fast[3]);

        var fastAt = Of("a", "b", "c");
        // Removing the last element moves nothing, yet its slot must still be emptied.
        fastAt.RemoveAtFast(2);
        Assert.Equal(["a", "b"], Contents(fastAt));
        Assert.Null(fastAt[2]);

        var ordered = Of("a", "b", "c");
        Assert.True(ordered.Remove("b"));
        Assert.Equal(["a", "c"], Contents(ordered));
        Assert.Null(ordered[2]);
        Assert.False(ordered.Remove("z"));
        Assert.Equal(["a", "c"], Contents(ordered));

        ordered.RemoveAt(0);
        ordered.RemoveAt(7); // past Count: nothing
        Assert.Equal(["c"], Contents(ordered));
        Assert.Throws<ArgumentOutOfRangeException>(() => ordered.RemoveAt(-1));
    }

    [Fact]
    public void Pop_clear_release_and_the_Count_setter()
    {
        var list = Of("a", "b");
        Assert.Equal("b", list.Pop());
        Assert.Null(list[1]);
        // Assigning 10 has no effect; Count stays at the 1 that Pop left.
        list.Count = 10;
        Assert.Equal(1, list.Count);

        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Equal("a", list[0]); // Clear leaves the slots as they were
        // Slot 0 still holds "a", but Pop goes by Count and answers null.
        Assert.Null(list.Pop());

        list.Release();
        Assert.Equal(0, list.Capacity);
    }

    [Fact]
    public void To_array_trims_and_hands_out_the_lists_own_storage()
    {
        var list = Of("a", "b");
        Assert.Equal(32, list.Capacity);

        var array = list.ToArray()!;

        Assert.Equal(["a", "b"], array);
        Assert.Equal(2, list.Capacity);
        // The write is visible through the list because the array is its storage, not a copy.
        array[0] = "changed";
        Assert.Equal("changed", list[0]);

        var empty = new FastList<string>(8);
        // Trimming to a Count of 0 drops the storage altogether, so the answer is null.
        Assert.Null(empty.ToArray());
        Assert.Equal(0, empty.Capacity);
    }

    [Fact]
    public void Add_unique_grows_a_full_list_before_testing_presence()
    {
        var list = new FastList<int>(2);
        list.Add(1);
        list.Add(2);

        // Both slots are taken, so the list grows to 32 even though 1 is already present and
        // nothing gets added.
        list.AddUnique(1);

        Assert.Equal(2, list.Count);
        Assert.Equal(32, list.Capacity);
        list.AddUnique(3);
        Assert.Equal([1, 2, 3], list);
    }

    /// <summary>
    /// Sorting looks at Key alone; Tag tells elements with equal keys apart, which is what makes
    /// stability visible.
    /// </summary>
    private readonly record struct Keyed(int Key, string Tag);

    public static TheoryData<string> Sorts => ["bubble", "insertion"];

    [Theory]
    [MemberData(nameof(Sorts))]
    public void Both_sorts_are_stable_and_sort_correctly(string sort)
    {
        var items = new FastList<Keyed>();
        items.AddRange([new(2, "a"), new(1, "b"), new(2, "c"), new(0, "d"), new(1, "e"), new(2, "f")]);
        var numbers = new FastList<int>();
        numbers.AddRange([3, 1, 2]);
        var random = new FastList<int>();
        // The fixed seed repeats the same numbers on each run of a given runtime, and 300 draws
        // from 50 values guarantee duplicates.
        var rng = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            random.Add(rng.Next(50));
        }
        void Run<T>(FastList<T> list, CompareFunc<T> compare)
        {
            if (sort == "bubble")
            {
                list.Sort(compare);
            }
            else
            {
                list.InsertionSort(compare);
            }
        }

        Run(items, (l, r) => l.Key - r.Key);
        Run(numbers, (l, r) => l - r);
        Run(random, (l, r) => l - r);

        // Key 0 gives d, key 1 gives b, e and key 2 gives a, c, f, each group in the order it was
        // added.
        Assert.Equal(["d", "b", "e", "a", "c", "f"], items.Select(k => k.Tag));
        Assert.Equal([1, 2, 3], numbers);
        Assert.Equal(random.OrderBy(x => x), random);
    }

    [Fact]
    public void Sort_leaves_a_sorted_list_after_one_pass()
    {
        var list = new FastList<int>();
        list.AddRange(Enumerable.Range(0, 10));
        var comparisons = 0;

        list.Sort((l, r) => { comparisons++; return l - r; });

        // Ten elements have nine neighbouring pairs; a pass without a swap must end the sort, or
        // the count would be higher.
        Assert.Equal(9, comparisons);
        Assert.Equal(Enumerable.Range(0, 10), list);
    }

    [Fact]
    public void Null_items_and_elements_are_errors_that_leave_the_list_unchanged()
    {
        var list = Of("a", null!, "b");
        Assert.Throws<ArgumentNullException>(() => list.Remove(null!));
        Assert.Throws<ArgumentNullException>(() => list.RemoveFast(null!));
        Assert.Throws<ArgumentNullException>(() => list.IndexOf(null!));
        // The search goes from the front and meets the null in slot 1 before it reaches "b".
        Assert.Throws<InvalidOperationException>(() => list.Contains("b"));
        Assert.True(list.Contains("a")); // found before the empty slot
        Assert.Equal(["a", "∅", "b"], Contents(list));
        Assert.Throws<ArgumentNullException>(() => list.Sort(null!));
        // A null predicate is not an error for Find; it answers as if nothing matched.
        Assert.Null(list.Find(null));
        Assert.Equal("b", list.Find(s => s == "b"));
    }

    [Fact]
    public void Enumeration_reads_the_Count_afresh_and_cannot_restart()
    {
        var list = Of("a", "b");
        var seen = new List<string>();
        foreach (var item in list)
        {
            seen.Add(item);
            if (item == "a")
            {
                // Unlike List<T>, the list may be added to during a foreach: the enumerator
                // compares with the current Count at each step, so "c" is visited too.
                list.Add("c");
            }
        }
        Assert.Equal(["a", "b", "c"], seen);

        using var walker = ((IEnumerable<string>)list).GetEnumerator();
        Assert.Throws<NotSupportedException>(() => walker.Reset());
    }
}

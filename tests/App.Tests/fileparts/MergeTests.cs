/*
 * Checks that Compose joins what Discompose cuts, using real files in a temporary folder and the
 * system's cat and split as independent references. Splitting film.mp4 fills a folder film with
 * parts such as film.000.mp4.cup, and merging writes film.mp4 into that same folder. Tests that
 * compare or count the parts afterwards pass deleteOriginFile: false. The last tests cover names,
 * folders without parts, repeated merges and a part that cannot be opened.
 */
using FileUtilities;

namespace Cinesky.App.Tests.Fileparts;

public sealed class MergeTests : IDisposable
{
    private const int PartSize = 1000;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Orders by number and not by text. The number is the second piece between dots, so this works
    /// for film.000.mp4.cup but would fail to parse my.film.000.mp4.cup.
    /// </summary>
    private string[] PartsInNumberOrder(string folder) =>
        Directory.GetFiles(folder, "*.cup").OrderBy(p => int.Parse(Path.GetFileName(p).Split('.')[1])).ToArray();

    /// <summary>
    /// One byte, just under, exactly and just over one part, and ten full parts with a rest of 3
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(PartSize - 1)]
    [InlineData(PartSize)]
    [InlineData(PartSize + 1)]
    [InlineData(10 * PartSize + 3)]
    public void Split_by_size_and_merge_give_the_original_and_what_cat_gives(int size)
    {
        var original = temp.WriteFile("film.mp4", size);
        // The 3 is the least number of digits in a part's number, as in film.000; larger numbers
        // simply grow longer.
        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), PartSize, SizeType.Bytes);
        var parts = PartsInNumberOrder(temp.PathOf("film"));
        // Division rounded up: 1000 bytes give 1999 / 1000 = 1 part, and 1001 give 2000 / 1000 =
        // 2.
        Assert.Equal((size + PartSize - 1) / PartSize, parts.Length);
        var catted = TempFolder.Run("cat", parts);

        new Compose().MergeFiles(temp.PathOf("film"), deleteOriginFile: false);

        var merged = File.ReadAllBytes(temp.PathOf("film/film.mp4"));
        Assert.Equal(original, merged);
        Assert.Equal(catted, merged);
    }

    [Fact]
    public void Split_by_size_cuts_where_gnu_split_cuts()
    {
        temp.WriteFile("film.mp4", 10 * PartSize + 3);
        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), PartSize, SizeType.Bytes);
        Directory.CreateDirectory(temp.PathOf("gnu"));
        // Numeric suffixes of three digits give x000 to x010, which line up with the part numbers.
        TempFolder.Run("split", "-b", PartSize.ToString(), "-d", "-a", "3", temp.PathOf("film.mp4"), temp.PathOf("gnu/x"));

        // Eleven parts: 0 to 9 hold 1000 bytes each and part 10 the remaining 3.
        for (var k = 0; k <= 10; k++)
        {
            Assert.Equal(File.ReadAllBytes(temp.PathOf($"gnu/x{k:000}")), File.ReadAllBytes(temp.PathOf($"film/film.{k:000}.mp4.cup")));
        }
    }

    [Fact]
    public void An_empty_file_split_into_parts_merges_into_an_empty_file()
    {
        temp.WriteFile("film.mp4", 0);
        new Discompose(3).SplitFileByNumberOfFiles(temp.PathOf("film.mp4"), 12);

        new Compose().MergeFiles(temp.PathOf("film"), deleteOriginFile: false);

        // Reading would throw if the file were missing, so this also shows that the merge created
        // it.
        Assert.Empty(File.ReadAllBytes(temp.PathOf("film/film.mp4")));
    }

    [Fact]
    public void Split_by_number_into_many_parts_merges_back_intact()
    {
        var original = temp.WriteFile("film.mp4", 10 * PartSize + 3);
        // 10,003 does not divide by 11: parts of 909 bytes cover 9999 and leave 4 over, which must
        // not get lost.
        new Discompose(3).SplitFileByNumberOfFiles(temp.PathOf("film.mp4"), 11);

        new Compose().MergeFiles(temp.PathOf("film"), deleteOriginFile: false);

        Assert.Equal(original, File.ReadAllBytes(temp.PathOf("film/film.mp4")));
        Assert.Equal(TempFolder.Run("cat", PartsInNumberOrder(temp.PathOf("film"))), original);
    }

    [Fact]
    public void Parts_past_the_padding_merge_in_number_order()
    {
        var original = temp.WriteFile("film.mp4", 2003);
        // 2003 bytes by twos give 1002 parts, numbered 0 to 1001, the last with a single byte.
        // Sorted as text, film.1000 would come before film.101 and the bytes would be mixed up.
        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), 2, SizeType.Bytes);
        Assert.True(File.Exists(temp.PathOf("film/film.1001.mp4.cup")));

        new Compose().MergeFiles(temp.PathOf("film"), deleteOriginFile: true);

        Assert.Equal(original, File.ReadAllBytes(temp.PathOf("film/film.mp4")));
        // With deletion on, only the merged file is left of more than a thousand.
        Assert.Single(Directory.GetFiles(temp.PathOf("film")));
    }

    [Fact]
    public void Parts_larger_than_one_kernel_copy_piece_merge_intact()
    {
        // The kernel copies at most 8 MiB per call; these parts take two calls and a short third.
        var original = temp.WriteFile("film.mp4", 2 * (17 << 20) + 5);
        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), 17, SizeType.MBytes);

        new Compose().MergeFiles(temp.PathOf("film"), deleteOriginFile: true);

        Assert.Equal(original, File.ReadAllBytes(temp.PathOf("film/film.mp4")));
    }

    [Fact]
    public void Parts_on_another_file_system_are_copied_through_a_buffer()
    {
        // The kernel refuses to copy from the memory file system into the disk's: the merge falls back.
        var elsewhere = Path.Combine("/dev/shm", "cinesky-parts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            var folder = temp.PathOf("film");
            Directory.CreateDirectory(folder);
            var first = new byte[3 << 20];
            // The odd 7 bytes make the last read into the buffer a short one.
            var second = new byte[(1 << 20) + 7];
            new Random(1).NextBytes(first);
            new Random(2).NextBytes(second);
            File.WriteAllBytes(Path.Combine(folder, "film.000.mp4.cup"), first);
            File.WriteAllBytes(Path.Combine(elsewhere, "second"), second);
            // Only the middle part lies on the other file system, so the merge goes from kernel
            // copy to buffer and on to a third part. The write position has to stay right across
            // the change.
            File.CreateSymbolicLink(Path.Combine(folder, "film.001.mp4.cup"), Path.Combine(elsewhere, "second"));
            File.WriteAllBytes(Path.Combine(folder, "film.002.mp4.cup"), first);

            new Compose().MergeFiles(folder, deleteOriginFile: false);

            Assert.Equal([.. first, .. second, .. first], File.ReadAllBytes(Path.Combine(folder, "film.mp4")));
        }
        finally
        {
            // This folder lies outside the temporary folder, so Dispose would not remove it.
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void Parts_are_joined_in_number_order_whatever_order_they_were_written_in()
    {
        var folder = temp.PathOf("film");
        Directory.CreateDirectory(folder);
        // Written out of order on purpose, because a directory listing promises no order.
        foreach (var k in new[] { 2, 0, 1 })
        {
            File.WriteAllText(Path.Combine(folder, $"film.{k:000}.mp4.cup"), $"<{k}>");
        }

        new Compose().MergeFiles(folder, deleteOriginFile: false);

        Assert.Equal("<0><1><2>", File.ReadAllText(Path.Combine(folder, "film.mp4")));
    }

    /// <summary>
    /// The name is the text before the first dot plus the piece just before .cup, so
    /// my.film.000.mp4.cup gives my.mp4, and without an extension the number takes its place. Dots
    /// in the folder's path do not count.
    /// </summary>
    [Theory]
    [InlineData("film.000.mp4.cup", "film.mp4")]
    [InlineData("my.film.000.mp4.cup", "my.mp4")]
    [InlineData("film.000.cup", "film.000")]
    [InlineData("/data/v1.2/film.000.mp4.cup", "film.mp4")]
    public void The_merged_file_is_named_from_the_first_part(string part, string expected) =>
        Assert.Equal(expected, new Compose().PrepareFileName(part));

    [Fact]
    public void Parts_of_a_file_with_dots_merge_under_its_first_name_and_extension()
    {
        var original = temp.WriteFile("my.film.mp4", 10);
        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("my.film.mp4"), 4, SizeType.Bytes);
        // Ten bytes by fours end with part 002. The parts keep the full name my.film, and only the
        // merged file is shortened to my.mp4.
        Assert.True(File.Exists(temp.PathOf("my.film/my.film.002.mp4.cup")));

        new Compose().MergeFiles(temp.PathOf("my.film"), deleteOriginFile: false);

        Assert.Equal(original, File.ReadAllBytes(temp.PathOf("my.film/my.mp4")));
    }

    [Fact]
    public void Parts_of_a_file_without_extension_merge_into_the_first_parts_name()
    {
        // The part folder of an extension-less file would be the file itself, so GNU split cuts it.
        var original = temp.WriteFile("film", 10);
        Directory.CreateDirectory(temp.PathOf("parts"));
        TempFolder.Run("split", "-b", "4", "-d", "-a", "3", "--additional-suffix=.cup", temp.PathOf("film"), temp.PathOf("parts/film."));

        new Compose().MergeFiles(temp.PathOf("parts"), deleteOriginFile: false);

        // In film.000.cup the piece before .cup is the number, so the merged file is called
        // film.000.
        Assert.Equal(original, File.ReadAllBytes(temp.PathOf("parts/film.000")));
    }

    [Fact]
    public void A_first_part_without_a_separator_fails_before_the_merged_file_is_opened()
    {
        File.WriteAllText(temp.PathOf("film.cup"), "x");

        // Without .cup the name has no dot left to take an extension from. The name is worked out
        // before anything is opened or deleted, so the part survives even with deletion on.
        Assert.Throws<InvalidDataException>(() => new Compose().MergeFiles(temp.Root, deleteOriginFile: true));

        Assert.Equal([temp.PathOf("film.cup")], Directory.GetFiles(temp.Root));
    }

    [Fact]
    public void A_folder_without_parts_is_left_alone()
    {
        // Three near misses: no .cup at the end, a longer ending, and a proper part one folder
        // deeper, where the search does not look.
        File.WriteAllText(temp.PathOf("film.000.mp4"), "x");
        File.WriteAllText(temp.PathOf("film.000.mp4.cupx"), "x");
        Directory.CreateDirectory(temp.PathOf("sub"));
        File.WriteAllText(temp.PathOf("sub/film.000.mp4.cup"), "x");

        new Compose().MergeFiles(temp.Root, deleteOriginFile: true);

        Assert.Equal(2, Directory.GetFiles(temp.Root).Length);
        Assert.Empty(new Compose().GetFilesToMerge(temp.Root));
    }

    [Fact]
    public void Merging_twice_without_deleting_replaces_the_merged_file()
    {
        var original = temp.WriteFile("film.mp4", 2500);
        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), PartSize, SizeType.Bytes);
        // The old file is longer than the film, so writing over it without emptying it would leave
        // 2500 zero bytes at the end.
        File.WriteAllBytes(temp.PathOf("film/film.mp4"), new byte[5000]);

        new Compose().MergeFiles(temp.PathOf("film"), deleteOriginFile: false);
        new Compose().MergeFiles(temp.PathOf("film"), deleteOriginFile: false);

        Assert.Equal(original, File.ReadAllBytes(temp.PathOf("film/film.mp4")));
        // Three parts and the merged file; the second merge did not take the first one's result
        // for a part.
        Assert.Equal(4, Directory.GetFiles(temp.PathOf("film")).Length);
    }

    [Fact]
    public void A_part_that_cannot_be_opened_ends_the_merge_and_leaves_what_was_done()
    {
        var folder = temp.PathOf("film");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "film.000.mp4.cup"), "first");
        File.CreateSymbolicLink(Path.Combine(folder, "film.001.mp4.cup"), Path.Combine(folder, "gone"));
        File.WriteAllText(Path.Combine(folder, "film.002.mp4.cup"), "third");

        Assert.Throws<FileNotFoundException>(() => new Compose().MergeFiles(folder, deleteOriginFile: true));

        Assert.Equal("first", File.ReadAllText(Path.Combine(folder, "film.mp4")));
        // Each part is deleted as soon as it is merged and not at the end, so after the failure
        // the first part's bytes exist only in film.mp4.
        Assert.False(File.Exists(Path.Combine(folder, "film.000.mp4.cup")));
        Assert.True(File.Exists(Path.Combine(folder, "film.002.mp4.cup")));
    }
}

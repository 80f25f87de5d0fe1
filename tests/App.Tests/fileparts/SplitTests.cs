/*
 * Splits small files with Discompose and compares the parts' names, sizes and bytes with values
 * worked out by hand. Splitting by number makes exactly the parts asked for, even empty ones,
 * while splitting by size makes only as many as the content needs. Refused arguments must throw
 * before the part folder exists. Tests that read log lines open a HeadlessHost first, as its log
 * is where they look for them.
 */
using FileUtilities;

namespace Cinesky.App.Tests.Fileparts;

public sealed class SplitTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Looks parts up by their expected names from 000 on, so a missing or misnamed part throws
    /// instead of shortening the result. It does not notice surplus parts; callers count the files
    /// for that.
    /// </summary>
    private long[] PartSizes(string folder, string name, int count) =>
        Enumerable.Range(0, count).Select(k => new FileInfo(Path.Combine(temp.PathOf(folder), $"{name}.{k:000}.mp4.cup")).Length).ToArray();

    /// <summary>
    /// The part size is the length divided by the count, rounded up: 10 / 3 gives 4, leaving 2 for
    /// the last part. For 9 / 4 it is 3, so three parts use up the file and the fourth is empty.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new long[] { 4, 4, 2 })]
    [InlineData(9, 4, new long[] { 3, 3, 3, 0 })]
    [InlineData(0, 2, new long[] { 0, 0 })]
    public void By_number_fills_parts_in_order_with_the_rounded_up_size(int size, int parts, long[] expected)
    {
        var bytes = temp.WriteFile("film.mp4", size);

        new Discompose(3).SplitFileByNumberOfFiles(temp.PathOf("film.mp4"), parts);

        Assert.Equal(expected, PartSizes("film", "film", parts));
        Assert.Equal(parts, Directory.GetFiles(temp.PathOf("film")).Length);
        // Joins the parts by number rather than in directory order, which the system does not
        // guarantee.
        Assert.Equal(bytes, File.ReadAllBytes(temp.PathOf("film/film.000.mp4.cup")).Concat(
            Enumerable.Range(1, parts - 1).SelectMany(k => File.ReadAllBytes(temp.PathOf($"film/film.{k:000}.mp4.cup")))));
    }

    [Fact]
    public void By_size_writes_the_parts_and_logs_their_count()
    {
        using var host = new Engine.HeadlessHost();
        temp.WriteFile("film.mp4", 10);
        var input = temp.PathOf("film.mp4");

        new Discompose(3).SplitFileBySizeOfFiles(input, 4, SizeType.Bytes);

        Assert.Equal([4, 4, 2], PartSizes("film", "film", 3));
        Assert.Equal(3, Directory.GetFiles(temp.PathOf("film")).Length);
        Assert.True(host.Log.Contains("Starting Splitting " + input));
        Assert.True(host.Log.Contains("Finished Splitting " + input + "in 3 Parts"));
    }

    [Fact]
    public void By_size_of_an_empty_file_writes_nothing_and_no_folder()
    {
        using var host = new Engine.HeadlessHost();
        temp.WriteFile("film.mp4", 0);

        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), 1, SizeType.KBytes);

        // Unlike a split by number, which still creates its empty parts, no content here means no
        // part and so no folder.
        Assert.False(Directory.Exists(temp.PathOf("film")));
        Assert.True(host.Log.Contains("Finished Splitting " + temp.PathOf("film.mp4") + "in 0 Parts"));
    }

    [Fact]
    public void An_existing_part_is_replaced_not_appended_to()
    {
        temp.WriteFile("film.mp4", 10);
        Directory.CreateDirectory(temp.PathOf("film"));
        // Longer than the new part, so each mistake shows: appending would give 104 bytes, and
        // overwriting without truncating would leave 100.
        File.WriteAllBytes(temp.PathOf("film/film.000.mp4.cup"), new byte[100]);

        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), 4, SizeType.Bytes);

        Assert.Equal(4, new FileInfo(temp.PathOf("film/film.000.mp4.cup")).Length);
    }

    /// <summary>
    /// Three digits is the floor, so 0 and -2 act like 3. A larger setting widens the number, and a
    /// number too long for the width is kept whole.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "film.007.mp4.cup")]
    [InlineData(3, 1000, "film.1000.mp4.cup")]
    [InlineData(0, 7, "film.007.mp4.cup")]
    [InlineData(-2, 7, "film.007.mp4.cup")]
    [InlineData(5, 42, "film.00042.mp4.cup")]
    public void Part_numbers_are_padded_to_the_least_digit_count(int zeros, int position, string expected)
    {
        var path = new Discompose(zeros).PreparePathFileName(temp.PathOf("film.mp4"), position);

        Assert.Equal(Path.Combine(temp.PathOf("film"), expected), path);
        // Preparing a path also creates the part folder, although no part has been written yet.
        Assert.True(Directory.Exists(temp.PathOf("film")));
    }

    [Fact]
    public void A_bare_file_name_keeps_its_part_folder_relative()
    {
        var path = new Discompose(3).PreparePathFileName("notes", 0);
        try
        {
            Assert.Equal(Path.Combine("notes", "notes.000.cup"), path);
        }
        finally
        {
            // The relative folder was created in the working directory, outside the temporary
            // folder, so it has to be removed here. The delete is not recursive and would throw if
            // anything had been written into it.
            Directory.Delete("notes");
        }
    }

    /// <summary>
    /// Counts and sizes below one are refused, and so are parts past int.MaxValue bytes: 2048
    /// MBytes and 2 GBytes both come to 2^31, one byte too many.
    /// </summary>
    public static TheoryData<Action<Discompose, string>> RefusedSplits => new()
    {
        (d, f) => d.SplitFileByNumberOfFiles(f, 0),
        (d, f) => d.SplitFileByNumberOfFiles(f, -1),
        (d, f) => d.SplitFileBySizeOfFiles(f, 0, SizeType.Bytes),
        (d, f) => d.SplitFileBySizeOfFiles(f, -4, SizeType.KBytes),
        (d, f) => d.SplitFileBySizeOfFiles(f, 2048, SizeType.MBytes),
        (d, f) => d.SplitFileBySizeOfFiles(f, 2, SizeType.GBytes),
    };

    [Theory]
    [MemberData(nameof(RefusedSplits))]
    public void Arguments_without_a_sound_part_size_are_refused_before_any_file_is_touched(Action<Discompose, string> split)
    {
        temp.WriteFile("film.mp4", 10);

        Assert.Throws<ArgumentOutOfRangeException>(() => split(new Discompose(3), temp.PathOf("film.mp4")));

        Assert.False(Directory.Exists(temp.PathOf("film")));
    }

    [Fact]
    public void The_largest_part_sizes_are_accepted()
    {
        temp.WriteFile("film.mp4", 10);

        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), 1, SizeType.GBytes);
        // Exactly the upper limit. The ten bytes fit in a single part, which replaces the one from
        // the split before.
        new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), int.MaxValue, SizeType.Bytes);

        Assert.Equal([10], PartSizes("film", "film", 1));
    }

    [Fact]
    public void A_missing_input_is_an_error()
    {
        // The size is valid, so the exception can only come from the absent file.
        Assert.Throws<FileNotFoundException>(() =>
            new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("missing.mp4"), 4, SizeType.Bytes));
    }
}

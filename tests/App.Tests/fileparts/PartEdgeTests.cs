/*
 * Runs Discompose, Compose and Job against real files in a temporary folder and checks what is
 * left on disk or in the log. The merge tests write small text parts that carry their own number,
 * so the merged text shows the order in which they were joined. The split tests either round-trip
 * a file through both classes or check that a refused call leaves no part folder behind. The last
 * test drives a Job to its end and then polls it as a frame loop would.
 */
using Cinesky.Engine;
using FileUtilities;

namespace Cinesky.App.Tests.Fileparts;

/// <summary>The edges of splitting and merging: part names past their padding, the smallest and too large parts, a failed job polled each frame.</summary>
public sealed class PartEdgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows never see each other's files.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("film.{0}.mp4.cup")]
    [InlineData("film.{0}.cup")]
    [InlineData("my.film.{0}.cup")]
    [InlineData("my.film.{0}.mp4.cup")]
    [InlineData("clip.h264.{0}.cup")] // a name segment with digits in it is no part number
    public void Parts_numbered_past_the_padding_width_merge_in_number_order(string pattern)
    {
        var folder = temp.PathOf("parts");
        Directory.CreateDirectory(folder);
        // Mixed widths on purpose: sorted as text, 0998, 1000 and 1001 would come before 997 and
        // 999.
        foreach (var number in new[] { "1000", "0998", "999", "1001", "997" })
        {
            File.WriteAllText(Path.Combine(folder, string.Format(pattern, number)), $"<{int.Parse(number)}>");
        }

        // Deleting the parts leaves the merged file alone in the folder, which the Single below
        // relies on to find it without knowing its name.
        new Compose().MergeFiles(folder, deleteOriginFile: true);

        var merged = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal("<997><998><999><1000><1001>", File.ReadAllText(merged));
    }

    [Fact]
    public void Parts_of_two_names_in_one_folder_merge_name_by_name_each_in_number_order()
    {
        var folder = temp.PathOf("parts");
        Directory.CreateDirectory(folder);
        foreach (var name in new[] { "b.000.mp4.cup", "a.1000.mp4.cup", "a.999.mp4.cup", "a.000.mp4.cup" })
        {
            // Cuts the eight characters of ".mp4.cup", so "a.1000.mp4.cup" holds "<a.1000>".
            File.WriteAllText(Path.Combine(folder, name), $"<{name[..^8]}>");
        }

        new Compose().MergeFiles(folder, deleteOriginFile: false);

        // Both names end up in one file, named after the first part in order: a.000.mp4.cup gives
        // a.mp4.
        Assert.Equal("<a.000><a.999><a.1000><b.000>", File.ReadAllText(Path.Combine(folder, "a.mp4")));
    }

    [Fact]
    public void A_first_part_whose_name_starts_with_the_separator_names_the_merged_file_by_its_extension() =>
        Assert.Equal(".mp4", new Compose().PrepareFileName(".000.mp4.cup"));

    [Fact]
    public void A_split_in_an_unknown_unit_is_refused_before_any_file_is_touched()
    {
        temp.WriteFile("film.mp4", 10);

        Assert.Throws<ArgumentOutOfRangeException>(() =>
            new Discompose(3).SplitFileBySizeOfFiles(temp.PathOf("film.mp4"), 1, (SizeType)4));

        Assert.False(Directory.Exists(temp.PathOf("film")));
    }

    /// <summary>
    /// With the three-byte input, both a size of one byte and a count of three give parts of
    /// exactly one byte.
    /// </summary>
    public static TheoryData<Action<Discompose, string>> OneByteSplits => new()
    {
        (d, f) => d.SplitFileBySizeOfFiles(f, 1, SizeType.Bytes),
        (d, f) => d.SplitFileByNumberOfFiles(f, 3),
    };

    [Theory]
    [MemberData(nameof(OneByteSplits))]
    public void Parts_of_one_byte_are_accepted_and_merge_back(Action<Discompose, string> split)
    {
        var original = temp.WriteFile("film.mp4", 3);

        split(new Discompose(3), temp.PathOf("film.mp4"));

        Assert.Equal([1L, 1L, 1L], Directory.GetFiles(temp.PathOf("film"), "*.cup").Order().Select(p => new FileInfo(p).Length));
        new Compose().MergeFiles(temp.PathOf("film"), deleteOriginFile: true);
        Assert.Equal(original, File.ReadAllBytes(temp.PathOf("film/film.mp4")));
    }

    /// <summary>
    /// A part may hold at most int.MaxValue bytes, 2^31 − 1. The second row divides to just under
    /// 2^31 and passes the limit only by rounding up; the third gives 2863311531 bytes a part.
    /// </summary>
    [Theory]
    [InlineData(1L << 31, 1)]            // one part of 2^31 bytes
    [InlineData(3 * (1L << 31) - 2, 3)]  // 2^31 − 2/3 bytes a part, rounded up to 2^31
    [InlineData(1L << 33, 3)]
    public void A_split_into_parts_over_2_gib_is_refused_before_any_part_is_written(long length, int parts)
    {
        // Sparse: the length costs no disk space.
        using (var input = File.Create(temp.PathOf("film.mp4")))
        {
            input.SetLength(length);
        }

        var error = Assert.Throws<ArgumentOutOfRangeException>(() =>
            new Discompose(3).SplitFileByNumberOfFiles(temp.PathOf("film.mp4"), parts));

        Assert.Contains($"({length} bytes) in {parts} parts", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.PathOf("film")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_job_that_ended_badly_is_logged_once_however_often_it_is_polled(bool aborted)
    {
        using var host = new HeadlessHost();
        var folder = temp.PathOf("film");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "film.000.mp4.cup"), "first");
        // A link to a missing target is listed in the folder but fails when opened, so the job
        // breaks on its second part.
        File.CreateSymbolicLink(Path.Combine(folder, "film.001.mp4.cup"), Path.Combine(folder, "gone"));
        var job = new Job { outputPath = folder };
        if (aborted)
        {
            // Aborting before the start makes the outcome certain; aborting a running job would
            // race with its failure on the broken link.
            job.Abort();
        }

        job.Start();
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, TimeSpan.FromSeconds(10)));
        for (var frame = 0; frame < 5; frame++)
        {
            // Update keeps answering true once the job is done, and only one of these calls may
            // leave a warning or error in the log.
            Assert.True(job.Update());
        }

        var problems = host.Log.Lines.Where(l => l.Level is LogLevel.Warning or LogLevel.Error).Select(l => l.Message).ToList();
        var problem = Assert.Single(problems);
        Assert.StartsWith(aborted ? "Job aborted: " : "Job failed: System.IO.FileNotFoundException", problem, StringComparison.Ordinal);
        Assert.DoesNotContain("Finished Merging!", host.Log.Messages(LogLevel.Info));
    }
}

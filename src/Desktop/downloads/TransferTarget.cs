namespace Cinesky.Desktop;

/// <summary>
/// Where a transfer's bytes go: a partial file beside the destination, which only a complete
/// transfer turns into the destination (a renamed file, or for a parted download its part files).
/// So a file under the destination's name is always complete.
/// </summary>
public abstract class TransferTarget
{
    public const string PartialSuffix = ".download";

    protected TransferTarget(string partialPath) => PartialPath = partialPath;

    /// <summary>The partial file the body is written to.</summary>
    public string PartialPath { get; }

    /// <summary>Bytes already in the partial file, where a resumed transfer goes on.</summary>
    public long PartialLength => File.Exists(PartialPath) ? new FileInfo(PartialPath).Length : 0;

    /// <summary>Turns the complete partial file into the destination.</summary>
    public abstract void Complete();

    /// <summary>Removes the partial file, if there is one.</summary>
    public void Discard() => File.Delete(PartialPath);

    public static TransferTarget For(string destination, int parts) =>
        parts > 0 ? new PartedTarget(destination, parts) : new WholeFileTarget(destination);
}

/// <summary>One file: the partial file is renamed onto the destination, replacing what was there.</summary>
public sealed class WholeFileTarget(string destination) : TransferTarget(destination + PartialSuffix)
{
    public override void Complete() => File.Move(PartialPath, destination, overwrite: true);
}

/// <summary>
/// Numbered part files: the pattern's "###" becomes the part number, three digits from 000, and
/// part k holds bytes k·s to (k+1)·s of the file, with s the length divided by the part count,
/// rounded up (trailing parts may be empty). Parts are cut from the end of the partial file,
/// which shrinks as they are written, so the split needs room for one part more, not a copy.
/// </summary>
public sealed class PartedTarget(string pattern, int parts) : TransferTarget(pattern.Replace("###", "all") + PartialSuffix)
{
    public const string NumberPlaceholder = "###";

    public string PartPath(int number) => pattern.Replace(NumberPlaceholder, number.ToString("000"));

    public override void Complete()
    {
        using (var whole = new FileStream(PartialPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var length = whole.Length;
            var partSize = (long)Math.Ceiling(length / (double)parts);
            var buffer = new byte[1 << 20];
            for (var number = parts - 1; number >= 0; number--)
            {
                var start = Math.Min(number * partSize, length);
                var end = Math.Min(start + partSize, length);
                var partial = PartPath(number) + PartialSuffix;
                using (var part = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    whole.Position = start;
                    for (var left = end - start; left > 0;)
                    {
                        var read = whole.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                        if (read == 0)
                        {
                            throw new IOException($"The partial file {PartialPath} ended early.");
                        }
                        part.Write(buffer, 0, read);
                        left -= read;
                    }
                }
                File.Move(partial, PartPath(number), overwrite: true);
                whole.SetLength(start);
            }
        }
        File.Delete(PartialPath);
    }
}

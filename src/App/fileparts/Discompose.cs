using System.Globalization;
using Cinesky.Engine;
using Microsoft.Win32.SafeHandles;

namespace FileUtilities;

/// <summary>
/// Cuts a file into numbered part files in a folder named after it: /data/film.mp4 gives
/// /data/film/film.000.mp4.cup, /data/film/film.001.mp4.cup, ... Runs on the caller's thread.
/// </summary>
public sealed class Discompose
{
    private const int DefaultZeros = 3;

    /// <summary>The least number of digits of a part number; wider numbers keep all their digits.</summary>
    public int ZerosInFilesNumbered;

    public Discompose(int zerosInFilesNumbered)
    {
        ZerosInFilesNumbered = zerosInFilesNumbered > 0 ? zerosInFilesNumbered : DefaultZeros;
    }

    /// <summary>
    /// Writes <paramref name="chunkFiles"/> parts of the input's length ÷ <paramref name="chunkFiles"/>
    /// bytes, rounded up; the input runs out first, so the last parts may be shorter or empty.
    /// </summary>
    public void SplitFileByNumberOfFiles(string inputFile, int chunkFiles)
    {
        // Refused before any file is touched: no part size follows from 0 parts.
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkFiles, 1);
        using var input = File.OpenHandle(inputFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(input);
        var partSize = (length + chunkFiles - 1) / chunkFiles;
        if (partSize > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(chunkFiles), chunkFiles,
                $"{inputFile} ({length} bytes) in {chunkFiles} parts needs parts larger than {int.MaxValue} bytes.");
        }
        for (var position = 0; position < chunkFiles; position++)
        {
            WritePart(input, position * partSize, partSize, PreparePathFileName(inputFile, position));
        }
    }

    /// <summary>Writes parts of <paramref name="chunkSize"/> units each, the last possibly shorter.</summary>
    public void SplitFileBySizeOfFiles(string inputFile, int chunkSize, SizeType sizeType)
    {
        var partSize = PartSizeInBytes(chunkSize, sizeType);
        Log.Info("Starting Splitting " + inputFile);
        using var input = File.OpenHandle(inputFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(input);
        var count = 0;
        for (long position = 0; position < length; position += partSize)
        {
            WritePart(input, position, partSize, PreparePathFileName(inputFile, count));
            count++;
        }
        Log.Info("Finished Splitting " + inputFile + "in " + count + " Parts");
    }

    /// <summary>One part: up to <paramref name="size"/> bytes of the input from <paramref name="offset"/>, copied by the kernel where it can.</summary>
    private static void WritePart(SafeFileHandle input, long offset, long size, string path)
    {
        using var part = FileRangeCopy.CreateEmpty(path);
        FileRangeCopy.Copy(input, offset, size, part, 0, stopRequested: null);
    }

    /// <summary>The part size in bytes; refused unless it is 1 to 2^31 − 1 bytes after the unit shift.</summary>
    private static int PartSizeInBytes(int chunkSize, SizeType sizeType)
    {
        var shift = sizeType switch
        {
            SizeType.Bytes => 0,
            SizeType.KBytes => 10,
            SizeType.MBytes => 20,
            SizeType.GBytes => 30,
            _ => throw new ArgumentOutOfRangeException(nameof(sizeType), sizeType, "Unknown size unit."),
        };
        var bytes = (long)chunkSize << shift;
        if (bytes < 1 || bytes > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(chunkSize), chunkSize,
                $"A part of {chunkSize} {sizeType} is {bytes} bytes; a part must be 1 to {int.MaxValue} bytes.");
        }
        return (int)bytes;
    }

    /// <summary>The full path of part number <paramref name="position"/>; creates the part folder if needed.</summary>
    public string PreparePathFileName(string inputFile, int position)
    {
        var name = Path.GetFileNameWithoutExtension(inputFile);
        var extension = Path.GetExtension(inputFile);
        // Combined rather than joined with "/": a bare file name keeps its part folder beside it, not at the root.
        var folder = Path.Combine(Path.GetDirectoryName(inputFile) ?? "", name);
        Directory.CreateDirectory(folder);
        var number = position.ToString(CultureInfo.InvariantCulture).PadLeft(ZerosInFilesNumbered, '0');
        return Path.Combine(folder, name + Constants.Separator + number + extension + Constants.CutUpExtension);
    }
}

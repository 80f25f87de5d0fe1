using System.Diagnostics;

namespace Cinesky.Desktop.Tests;

/// <summary>
/// Reads the text of a screenshot as a person would, with tesseract (Debian's tesseract-ocr):
/// the picture is enlarged three times and inverted first, since its light text on dark panels
/// reads far better so. Reading is not exact ("~" may come out as "-"): tests look for words.
/// </summary>
public static class Ocr
{
    public static string Read(string png, string language = "English")
    {
        var enlarged = Path.ChangeExtension(png, ".ocr.png");
        Run("convert", png, "-resize", "300%", "-colorspace", "Gray", "-negate", enlarged);
        return Run("tesseract", enlarged, "-", "-l", language == "German" ? "deu" : "eng");
    }

    private static string Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors.Result}");
        return output;
    }
}

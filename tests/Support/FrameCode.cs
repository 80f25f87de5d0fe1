using System.Globalization;

namespace Cinesky.TestSupport;

/// <summary>
/// The facts of a sample film (tools/make-sample-films.sh writes them to Films/NAME.txt beside the
/// film): its length, size and rate, and where its frame code lies.
/// </summary>
public sealed record FilmFacts(int Seconds, int Width, int Height, int Fps, int CodeBits, int CodeCell, int CodeTop, int[] CodeCentres)
{
    public static FilmFacts Read(string assets, string name)
    {
        var path = Path.Combine(assets, "Films", name + ".txt");
        var facts = File.ReadLines(path).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        int Number(string key) => facts.TryGetValue(key, out var value)
            ? int.Parse(value, CultureInfo.InvariantCulture)
            : throw new InvalidDataException($"{path} has no {key} (a film made before the frame code: make it again)");
        return new FilmFacts(Number("seconds"), Number("width"), Number("height"), Number("fps"), Number("code_bits"), Number("code_cell"),
            Number("code_top"), facts["code_centres"].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>The film's time of frame <paramref name="frame"/> in milliseconds: when it comes on screen.</summary>
    public double TimeOf(int frame) => frame * 1000.0 / Fps;

    /// <summary>One frame's time in milliseconds.</summary>
    public double FrameMilliseconds => 1000.0 / Fps;
}

/// <summary>
/// Reads the sample films' frame code: under each of the four clocks a row of cells, a white one,
/// then white for 1 and black for 0 the frame number's highest bit first, then a cell that makes
/// the white ones odd (so that a dark place never reads as a number).
/// </summary>
public static class FrameCode
{
    /// <summary>
    /// The frame number a picture shows, from the first of the four codes that reads whole; null
    /// when none does (out of sight, or a cell neither dark nor light).
    /// </summary>
    /// <param name="brightness">0 to 1 at a point of the film's picture, given as fractions across and down; null where it is not seen.</param>
    /// <param name="white">How bright the film's white shows (a dimmed picture's is less than 1).</param>
    public static int? Read(FilmFacts facts, Func<double, double, double?> brightness, double white = 1)
    {
        foreach (var centre in facts.CodeCentres)
        {
            if (ReadOne(facts, centre, brightness, white) is { } frame)
            {
                return frame;
            }
        }
        return null;
    }

    /// <summary>The frame number in an RGBA picture of the film (at any size), or null.</summary>
    public static int? Read(FilmFacts facts, byte[] rgba, int width, int height) => Read(facts, (u, v) =>
    {
        var (x, y) = ((int)(u * width), (int)(v * height));
        var i = (y * width + x) * 4;
        return (rgba[i] + rgba[i + 1] + rgba[i + 2]) / (3 * 255.0);
    });

    private static int? ReadOne(FilmFacts facts, int centre, Func<double, double, double?> brightness, double white)
    {
        var left = centre - (facts.CodeBits + 2) * facts.CodeCell / 2;
        var (number, whites) = (0, 0);
        for (var cell = 0; cell <= facts.CodeBits + 1; cell++)
        {
            var x = left + cell * facts.CodeCell + facts.CodeCell / 2.0;
            var y = facts.CodeTop + facts.CodeCell / 2.0;
            if (brightness(x / facts.Width, y / facts.Height) / white is not { } b || b is > 0.3 and < 0.7)
            {
                return null;
            }
            var on = b >= 0.7;
            whites += on ? 1 : 0;
            if (cell == 0 && !on)
            {
                return null;
            }
            if (cell > 0 && cell <= facts.CodeBits)
            {
                number = number * 2 + (on ? 1 : 0);
            }
        }
        return whites % 2 == 1 ? number : null;
    }
}

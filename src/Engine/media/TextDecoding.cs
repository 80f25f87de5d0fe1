using System.Text;

namespace Cinesky.Engine;

/// <summary>
/// The text of a small file whose encoding is not named (a subtitle file): UTF-8 (a byte order
/// mark dropped), or Windows-1252 when the bytes are not valid UTF-8, as older subtitle files are.
/// </summary>
public static class TextDecoding
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Utf8OrWindows1252(byte[] bytes)
    {
        try
        {
            var text = StrictUtf8.GetString(bytes);
            return text.StartsWith('\uFEFF') ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            return CodePagesEncodingProvider.Instance.GetEncoding(1252)!.GetString(bytes);
        }
    }
}

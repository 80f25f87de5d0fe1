using System.Text;

namespace Cinesky.App;

/// <summary>Decodes the %XX escapes of a request path, as UTF-8.</summary>
internal static class PercentDecoding
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// <paramref name="path"/> with every escape decoded once, or null when it names no path: an
    /// escape that is not % and two hexadecimal digits, bytes that are not UTF-8, or a NUL.
    /// </summary>
    public static string? Decode(string path)
    {
        var decoded = path;
        if (path.Contains('%', StringComparison.Ordinal))
        {
            // The escapes are ASCII, so the path's own UTF-8 bytes can be decoded in place.
            var bytes = Encoding.UTF8.GetBytes(path);
            var length = 0;
            for (var i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] != '%')
                {
                    bytes[length++] = bytes[i];
                    continue;
                }
                if (i + 2 >= bytes.Length || !char.IsAsciiHexDigit((char)bytes[i + 1]) || !char.IsAsciiHexDigit((char)bytes[i + 2]))
                {
                    return null;
                }
                bytes[length++] = (byte)(HexValue(bytes[i + 1]) * 16 + HexValue(bytes[i + 2]));
                i += 2;
            }
            try
            {
                decoded = StrictUtf8.GetString(bytes, 0, length);
            }
            catch (DecoderFallbackException)
            {
                return null;
            }
        }
        return decoded.Contains('\0', StringComparison.Ordinal) ? null : decoded;
    }

    private static int HexValue(byte digit) => digit <= '9' ? digit - '0' : (digit | 0x20) - 'a' + 10;
}

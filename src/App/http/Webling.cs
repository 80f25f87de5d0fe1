using System.Globalization;
using System.Text;

namespace Cinesky.App;

/// <summary>
/// A small HTTP/1.1 server that runs inside the program: one request per connection, one handler,
/// no keep-alive. It parses, calls the handler and writes bytes; it knows nothing of what it serves.
/// </summary>
public static partial class Webling
{
    /// <summary>The line end of the wire format.</summary>
    public const string EOL = "\r\n";

    // What a log line quotes of a peer's text at most.
    private const int LoggedCharacters = 200;

    /// <summary>The header names that this package and its owners read or write.</summary>
    public static class Header
    {
        public const string Connection = "Connection";
        public const string ContentLength = "Content-Length";
        public const string ContentRange = "Content-Range";
        public const string Range = "Range";
        public const string TransferEncoding = "Transfer-Encoding";
    }

    /// <summary>An immutable status: its number and its reason text.</summary>
    public sealed class StatusCode
    {
        public static readonly StatusCode SWITCHING_PROTOCOLS = new(101, "Switching Protocols");
        public static readonly StatusCode OK = new(200, "OK");
        public static readonly StatusCode PARTIAL_CONTENT = new(206, "Partial Content");
        public static readonly StatusCode BAD_REQUEST = new(400, "Bad Request");
        public static readonly StatusCode FORBIDDEN = new(403, "Forbidden");
        public static readonly StatusCode NOT_FOUND = new(404, "Not Found");
        public static readonly StatusCode CONFLICT = new(409, "Conflict");
        public static readonly StatusCode RANGE_NOT_SATISFIABLE = new(416, "Range Not Satisfiable");
        public static readonly StatusCode ERROR = new(500, "Internal Server Error");
        public static readonly StatusCode SERVICE_UNAVAILABLE = new(503, "Service Unavailable");

        public readonly int statusCode;
        public readonly string description;

        private StatusCode(int statusCode, string description)
        {
            this.statusCode = statusCode;
            this.description = description;
        }

        public override string ToString() => statusCode + " " + description;
    }

    /// <summary>
    /// <paramref name="text"/> from a peer made fit for a log line: control characters written as
    /// \xNN and halves of a character as \uNNNN, and anything beyond 200 characters cut, saying how much.
    /// </summary>
    public static string ForLog(string text)
    {
        var shown = Math.Min(text.Length, LoggedCharacters);
        if (shown < text.Length && char.IsHighSurrogate(text[shown - 1]))
        {
            shown--; // a character is not cut in half
        }
        var line = new StringBuilder(shown + 32);
        for (var i = 0; i < shown; i++)
        {
            var c = text[i];
            if (char.IsControl(c))
            {
                line.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            }
            else if (char.IsHighSurrogate(c) && i + 1 < shown && char.IsLowSurrogate(text[i + 1]))
            {
                line.Append(c).Append(text[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                line.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                line.Append(c);
            }
        }
        if (shown < text.Length)
        {
            line.Append(CultureInfo.InvariantCulture, $"… ({text.Length - shown} more characters)");
        }
        return line.ToString();
    }
}

using System.Globalization;
using System.Text;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>Bytes of a file that a response sends after its in-memory body, read in pieces while they go out.</summary>
    public sealed record FileSlice(string Path, long Offset, long Length);

    /// <summary>One response to write. Nothing is added on the wire that the handler did not put here.</summary>
    public sealed class Response(StatusCode statusCode)
    {
        private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

        public StatusCode StatusCode { get; set; } = statusCode;

        /// <summary>Written in the order of adding.</summary>
        public OrderedDictionary<string, string> Headers { get; } = new(StringComparer.Ordinal);

        public byte[] Body { get; set; } = [];

        /// <summary>
        /// A file's bytes that follow <see cref="Body"/> on the wire. The server streams them from disk,
        /// so a response of any size costs a fixed amount of memory.
        /// </summary>
        public FileSlice? BodyFile { get; set; }

        public static Response Default
        {
            get
            {
                var response = new Response(StatusCode.OK);
                response.Headers.Add(Header.Connection, "Closed");
                response.Headers.Add("Content-Type", "text/html");
                response.Body = Utf8.GetBytes("Hello, Webling!");
                return response;
            }
        }

        /// <summary>
        /// The status line, the headers, a blank line, then the body bytes unchanged; the bytes of
        /// <see cref="BodyFile"/>, if any, follow these on the wire.
        /// </summary>
        public byte[] ToBinary()
        {
            var head = new StringBuilder();
            head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {StatusCode.statusCode} {StatusCode.description}");
            foreach (var (name, value) in Headers)
            {
                head.Append(EOL).Append(name).Append(": ").Append(value);
            }
            head.Append(EOL).Append(EOL);
            var headBytes = Utf8.GetBytes(head.ToString());
            var bytes = new byte[headBytes.Length + Body.Length];
            headBytes.CopyTo(bytes, 0);
            Body.CopyTo(bytes, headBytes.Length);
            return bytes;
        }
    }
}

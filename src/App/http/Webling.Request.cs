using System.Text;
using System.Text.RegularExpressions;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>One parsed request. The URL is kept as sent (not decoded); header names compare exactly.</summary>
    public sealed partial class Request
    {
        public string Method { get; set; } = "";
        public string Url { get; set; } = "";
        public Dictionary<string, string> Headers { get; } = new(StringComparer.Ordinal);

        /// <summary>The non-empty lines after the head, joined by CR LF.</summary>
        public string Body { get; set; } = "";

        /// <summary>
        /// The request in <paramref name="text"/>, or null when it is not one: a request line other
        /// than one of the five methods, a path and HTTP/1.1, a header line without ": ", or a
        /// header name given twice.
        /// </summary>
        public static Request? TryParse(string text)
        {
            var lines = text.Split(EOL);
            if (!RequestLine().IsMatch(lines[0]))
            {
                return null;
            }
            var parts = lines[0].Split(' ');
            var request = new Request { Method = parts[0], Url = parts[1] };
            var inBody = false;
            var body = new StringBuilder();
            foreach (var line in lines.Skip(1))
            {
                if (line.Length == 0)
                {
                    inBody = true;
                }
                else if (inBody)
                {
                    // Appended, not concatenated: a body of many short lines stays linear in time and memory.
                    (body.Length == 0 ? body : body.Append(EOL)).Append(line);
                }
                else
                {
                    var pieces = line.Split(": ");
                    if (pieces.Length < 2 || !request.Headers.TryAdd(pieces[0], pieces[1]))
                    {
                        return null;
                    }
                }
            }
            request.Body = body.ToString();
            return request;
        }

        // Anchored at both ends, so a long line is matched in one pass.
        [GeneratedRegex(@"^(GET|HEAD|POST|PUT|DELETE) /.* HTTP/1\.1$", RegexOptions.CultureInvariant)]
        private static partial Regex RequestLine();
    }
}

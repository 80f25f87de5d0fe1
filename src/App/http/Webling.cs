namespace Cinesky.App;

/// <summary>
/// A small HTTP/1.1 server that runs inside the program: one request per connection, one handler,
/// no keep-alive. It parses, calls the handler and writes bytes; it knows nothing of what it serves.
/// </summary>
public static partial class Webling
{
    /// <summary>The line end of the wire format.</summary>
    public const string EOL = "\r\n";

    /// <summary>An immutable status: its number and its reason text.</summary>
    public sealed class StatusCode
    {
        public static readonly StatusCode SWITCHING_PROTOCOLS = new(101, "Switching Protocols");
        public static readonly StatusCode OK = new(200, "OK");
        public static readonly StatusCode NOT_FOUND = new(404, "Not Found");
        public static readonly StatusCode ERROR = new(500, "Internal Server Error");

        public readonly int statusCode;
        public readonly string description;

        private StatusCode(int statusCode, string description)
        {
            this.statusCode = statusCode;
            this.description = description;
        }

        public override string ToString() => statusCode + " " + description;
    }
}

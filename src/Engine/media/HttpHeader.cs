namespace Cinesky.Engine;

/// <summary>One HTTP request header that a media player sends with its requests.</summary>
public sealed class HttpHeader
{
    public string header = "";
    public string value = "";

    public HttpHeader()
    {
    }

    public HttpHeader(string header, string value)
    {
        this.header = header;
        this.value = value;
    }

    public override string ToString() => header + ": " + value;
}

namespace Cinesky.App;

/// <summary>One request header the media player sends with every streaming request.</summary>
public struct HttpHeaderPair
{
    public string name;
    public string value;

    public HttpHeaderPair()
    {
        name = "";
        value = "";
    }
}

namespace Cinesky.App.Tests.Downloads;

/// <summary>Tests of one downloader against a faulty file server that serves a film of <see cref="Size"/> bytes.</summary>
public abstract class ServedFilmTests : IDisposable
{
    protected const int Size = 5000;
    protected static readonly byte[] Film = DownloadRig.Content(Size);

    protected DownloadRig Rig { get; } = new();
    protected FaultyFileServer Server { get; } = new(Film);

    public void Dispose()
    {
        Rig.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}

namespace Cinesky.Engine;

/// <summary>The free space of the device's storage for downloads, in megabytes (2^20 bytes).</summary>
public interface IDiskSpace
{
    int FreeMegabytes();
}

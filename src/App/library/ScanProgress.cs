namespace Cinesky.App;

/// <summary>How far a scan of the film folders is: files read (or found unchanged) of the files found.</summary>
public readonly record struct ScanProgress(bool Scanning, int Read, int Total);

using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>The QR-code image service the platform offers: its base address, "http://host:port".</summary>
public sealed record QrCodeService(string Host);

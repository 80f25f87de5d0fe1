using System.Security.Cryptography;
using System.Text;

namespace Cinesky.App;

/// <summary>
/// The secret a paired phone sends with every request: 128 random bits as 32 hex digits. It is
/// never logged; comparing takes the same time whatever the guess, so a guess learns nothing.
/// </summary>
public sealed class RemoteToken
{
    private readonly byte[] text;

    private RemoteToken(string value)
    {
        Value = value;
        text = Encoding.ASCII.GetBytes(value);
    }

    public string Value { get; }

    public static RemoteToken New() => new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));

    public bool Matches(string? candidate) =>
        candidate != null && CryptographicOperations.FixedTimeEquals(text, Encoding.ASCII.GetBytes(candidate));

    /// <summary>Never the secret itself, so a token that slips into a message shows nothing.</summary>
    public override string ToString() => "(remote token)";
}

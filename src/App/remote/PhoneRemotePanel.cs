using System.Collections;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The pairing panel in the settings: turns the phone remote on and off and, while it is on,
/// shows the pairing address as a QR code (from the platform's QR-code service) and as text, with
/// "New code" to end every paired phone's access. The address holds the secret token, so it is
/// never written to the log, not even when the code's image fails to load.
/// </summary>
public sealed class PhoneRemotePanel : Component
{
    public const string QrCodePath = "/v1/create-qr-code/";
    public const string QrCodeQuery = "?format=png&size=300x300&margin=12&data=";

    public PhoneRemote? remote;
    public NetworkUtility? network;
    public RawImage? qrCode;
    public Label? address;

    /// <summary>Shown while the remote is off: the button that turns it on.</summary>
    public SceneObject? offPart;

    /// <summary>Shown while the remote is on: the code, the address, "Turn off" and "New code".</summary>
    public SceneObject? onPart;

    /// <summary>The address shown now, "" while the remote is off.</summary>
    public string Address { get; private set; } = "";

    protected override void OnStarted() => Show();

    public void TurnOn()
    {
        remote?.TurnOn();
        Show();
    }

    public void TurnOff()
    {
        remote?.TurnOff();
        Show();
    }

    public void NewCode()
    {
        remote?.NewCode();
        Show();
    }

    private void Show()
    {
        var on = remote is { IsOn: true };
        offPart?.SetActive(!on);
        onPart?.SetActive(on);
        StopAllRoutines();
        if (qrCode != null)
        {
            qrCode.texture = null;
        }
        Address = on ? remote!.PairingAddress(network?.Ip ?? "127.0.0.1") : "";
        if (address != null)
        {
            address.text = Address;
        }
        if (on && Host.Services.Find<QrCodeService>() is { } service)
        {
            StartRoutine(LoadCode(service.Host.TrimEnd('/') + QrCodePath + QrCodeQuery + Uri.EscapeDataString(Address)));
        }
    }

    private IEnumerator LoadCode(string url)
    {
        using var request = HttpGet.Send(url);
        while (!request.IsDone)
        {
            yield return null;
        }
        Texture texture;
        try
        {
            texture = request.Error == null ? Texture.Decode(request.Data, "pairing code")
                : throw new InvalidDataException("HTTP " + request.StatusCode);
        }
        catch (InvalidDataException)
        {
            Log.Warning("Phone remote: the pairing code's image was not made; the address is shown as text");
            yield break;
        }
        texture.FilterMode = FilterMode.Point;
        if (qrCode != null)
        {
            qrCode.texture = texture;
        }
    }
}

namespace Cinesky.Engine;

/// <summary>The connected input devices of one host, in the order they connected.</summary>
public sealed class InputDevices
{
    private readonly List<InputDevice> devices = [];

    public IReadOnlyList<InputDevice> All => devices;

    public InputDevice Connect(InputDevice device)
    {
        if (!devices.Contains(device))
        {
            devices.Add(device);
        }
        device.IsValid = true;
        return device;
    }

    public void Disconnect(InputDevice device)
    {
        devices.Remove(device);
        device.IsValid = false;
    }

    /// <summary>Clears <paramref name="result"/> and fills it with the connected devices of that role; allocates nothing.</summary>
    public void GetDevicesWithRole(InputDeviceRole role, List<InputDevice> result)
    {
        result.Clear();
        foreach (var device in devices)
        {
            if (device.Role == role)
            {
                result.Add(device);
            }
        }
    }

    /// <summary>The first connected device at a node, or null.</summary>
    public InputDevice? AtNode(XRNode node)
    {
        foreach (var device in devices)
        {
            if (device.Node == node)
            {
                return device;
            }
        }
        return null;
    }
}

using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Makes its object follow the pose of the first connected device with <see cref="role"/>, in the
/// parent's space: once in the frame step and again just before drawing (the engine calls the
/// before-drawing step only while the tracker is enabled). Without a device it looks again every
/// frame; a device that stops being valid leaves the last pose and the search starts over.
/// </summary>
public sealed class XRTracker : Component
{
    // One list reused by every search. Searches run on the main thread only; it is per thread so
    // that hosts running side by side on other threads (tests) never share it.
    [ThreadStatic]
    private static List<InputDevice>? devices;

    public InputDeviceRole role = InputDeviceRole.Generic;
    public InputDevice? trackedDevice;

    public void GetDevice()
    {
        var found = devices ??= [];
        Host.Input.Devices.GetDevicesWithRole(role, found);
        if (found.Count > 0)
        {
            trackedDevice = found[0];
        }
    }

    public void TrackToDevice(InputDevice device)
    {
        if (device.TryGetPosition(out var position))
        {
            SceneObject.LocalPosition = position;
        }
        if (device.TryGetRotation(out var rotation))
        {
            SceneObject.LocalRotation = rotation;
        }
    }

    protected override void OnEnabled() => GetDevice();

    protected override void OnFrame()
    {
        if (trackedDevice is { IsValid: true } device)
        {
            TrackToDevice(device);
        }
        else
        {
            GetDevice();
        }
    }

    protected override void OnBeforeRender()
    {
        if (trackedDevice is { IsValid: true } device)
        {
            TrackToDevice(device);
        }
    }
}

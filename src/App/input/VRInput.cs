using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The UI's pointer source while pointing with a controller: the pointer sits in the centre pixel
/// of the active controller's camera, which looks along its ray, so the UI's screen-point raycast
/// from that camera hits what the controller points at. Press state stays the default source's.
/// </summary>
public sealed class VRInput : PointerSource
{
    public Camera? eventCameraR;
    public Camera? eventCameraL;
    public Camera? eventCamera;

    public override Vector2 PointerPosition =>
        eventCamera == null ? Vector2.Zero : new Vector2(eventCamera.pixelWidth / 2, eventCamera.pixelHeight / 2);

    public override Camera? EventCamera => eventCamera;

    public void ChangeActivePointer(bool left) => eventCamera = left ? eventCameraL : eventCameraR;

    protected override void OnCreated()
    {
        var eventSystem = GetComponent<UiEventSystem>();
        if (eventSystem != null)
        {
            eventSystem.inputOverride = this;
        }
        eventCamera = eventCameraR;
    }
}

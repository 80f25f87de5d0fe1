/*
 * Turns button events into two held flags and a choice of pointing hand. While enabled, the
 * component is subscribed to up to four button handlers, which call back with the controller they
 * were polled with, so both hands share the same methods. A press sets its flag and then goes
 * through SwitchTo, which moves the rays and the UI camera to that controller. ChangeActiveToLeft
 * makes the same move without a press, as HandednessCheck does at start.
 */
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Keeps whether a trigger and whether a secondary button is held (either hand: a down of one
/// sets the flag, an up of either clears it) and makes the controller last pressed on the active
/// pointer: its ray is switched on, the other's off, and <see cref="VRInput"/> follows it.
/// </summary>
public sealed class InputListener : Component
{
    public ButtonHandler? triggerHandlerR;
    public ButtonHandler? secondaryButtonHandlerR;
    public ButtonHandler? triggerHandlerL;
    public ButtonHandler? secondaryButtonHandlerL;
    public XRController? activeController;
    public XRController? leftController;
    public XRController? rightController;
    public XRController? inactiveController;
    public VRInput? vrInput;

    /// <summary>The menu's manager; kept for the scene, not used here.</summary>
    public Component? menuManager;

    public bool trigger;
    public bool secondaryButton;

    public bool getTrigger() => trigger;

    public bool getSecondaryButton() => secondaryButton;

    public void PrintTriggerDown(XRController controller)
    {
        trigger = true;
        SwitchTo(controller);
    }

    /// <summary>
    /// A release leaves the active controller alone, so the hand that pressed last keeps pointing.
    /// </summary>
    public void PrintTriggerUp(XRController controller) => trigger = false;

    public void PrintSecondaryButtonDown(XRController controller)
    {
        secondaryButton = true;
        SwitchTo(controller);
    }

    public void PrintSecondaryButtonUp(XRController controller) => secondaryButton = false;

    /// <summary>Makes the left (true) or the right (false) controller the active one.</summary>
    public void ChangeActiveToLeft(bool left)
    {
        // Applied even when nothing changes, so both rays get a definite state at start. If the
        // chosen controller is null, its ray steps are skipped and the pointer falls back to the
        // right camera, even for left = true.
        activeController = left ? leftController : rightController;
        inactiveController = left ? rightController : leftController;
        Log.Info("Start Active Controller changed to: " + activeController?.SceneObject.Name);
        SetRays(activeController, inactiveController);
        vrInput?.ChangeActivePointer(activeController?.IsLeftHand ?? false);
    }

    protected override void OnEnabled()
    {
        if (triggerHandlerR != null)
        {
            triggerHandlerR.OnButtonDown += PrintTriggerDown;
            triggerHandlerR.OnButtonUp += PrintTriggerUp;
        }
        if (secondaryButtonHandlerR != null)
        {
            secondaryButtonHandlerR.OnButtonDown += PrintSecondaryButtonDown;
            secondaryButtonHandlerR.OnButtonUp += PrintSecondaryButtonUp;
        }
        if (triggerHandlerL != null)
        {
            triggerHandlerL.OnButtonDown += PrintTriggerDown;
            triggerHandlerL.OnButtonUp += PrintTriggerUp;
        }
        if (secondaryButtonHandlerL != null)
        {
            secondaryButtonHandlerL.OnButtonDown += PrintSecondaryButtonDown;
            secondaryButtonHandlerL.OnButtonUp += PrintSecondaryButtonUp;
        }
    }

    protected override void OnDisabled()
    {
        // Removal works because delegates with the same target and method compare equal. The
        // fields must still hold the handlers subscribed in OnEnabled; one swapped in between
        // would keep calling this component.
        if (triggerHandlerR != null)
        {
            triggerHandlerR.OnButtonDown -= PrintTriggerDown;
            triggerHandlerR.OnButtonUp -= PrintTriggerUp;
        }
        if (secondaryButtonHandlerR != null)
        {
            secondaryButtonHandlerR.OnButtonDown -= PrintSecondaryButtonDown;
            secondaryButtonHandlerR.OnButtonUp -= PrintSecondaryButtonUp;
        }
        if (triggerHandlerL != null)
        {
            triggerHandlerL.OnButtonDown -= PrintTriggerDown;
            triggerHandlerL.OnButtonUp -= PrintTriggerUp;
        }
        if (secondaryButtonHandlerL != null)
        {
            secondaryButtonHandlerL.OnButtonDown -= PrintSecondaryButtonDown;
            secondaryButtonHandlerL.OnButtonUp -= PrintSecondaryButtonUp;
        }
    }

    private void SwitchTo(XRController pressed)
    {
        // Needed for more than saving work: with the same controller as both on and off, SetRays
        // would enable its ray and then disable it again.
        if (pressed == activeController)
        {
            return;
        }
        // Kept before the overwrite so that its ray can be switched off; null when no controller
        // was active yet, and then only the new ray changes.
        var old = activeController;
        activeController = pressed;
        Log.Info("Active Controller changed to: " + pressed.SceneObject.Name);
        SetRays(pressed, old);
        vrInput?.ChangeActivePointer(pressed.IsLeftHand);
    }

    private static void SetRays(XRController? on, XRController? off)
    {
        SetEnabled(on?.RayLine, true);
        SetEnabled(off?.RayLine, false);
        SetEnabled(on?.RayInteractor, true);
        SetEnabled(off?.RayInteractor, false);
    }

    private static void SetEnabled(Component? component, bool enabled)
    {
        if (component != null)
        {
            component.Enabled = enabled;
        }
    }
}

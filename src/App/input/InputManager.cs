using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Polls its button handlers once per frame, in list order, with the controller on its own object.</summary>
public sealed class InputManager : Component
{
    public List<ButtonHandler> allButtonHandlers = [];
    public XRController? controller;

    protected override void OnCreated() => controller = GetComponent<XRController>();

    protected override void OnFrame()
    {
        if (controller == null)
        {
            return;
        }
        for (var i = 0; i < allButtonHandlers.Count; i++)
        {
            allButtonHandlers[i]?.HandleState(controller);
        }
    }
}

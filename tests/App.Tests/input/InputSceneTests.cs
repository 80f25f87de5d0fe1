/*
 * Checks that a scene file alone is enough to wire up the controllers. It writes two button
 * assets, loads a scene that names them and then compares object references, to show which parts
 * are shared and which links the components make themselves.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Input;

public class InputSceneTests
{
    [Fact]
    public void Scene_files_wire_controllers_and_share_button_handler_assets_by_file()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(Path.Combine(host.Paths.AssetPath, "Input"));
        // The assets must exist before the load, since the scene names them by their path under
        // the asset folder.
        File.WriteAllText(Path.Combine(host.Paths.AssetPath, "Input", "Trigger.json"), """{ "button": "Trigger" }""");
        File.WriteAllText(Path.Combine(host.Paths.AssetPath, "Input", "Secondary.json"), """{ "button": "SecondaryButton" }""");

        var roots = host.Load("""
            { "objects": [
              { "name": "Left", "components": [
                { "type": "XRController", "fields": { "controllerNode": "LeftHand" } },
                { "type": "InputManager", "fields": { "allButtonHandlers": [ { "asset": "Input/Trigger.json" } ] } } ] },
              { "name": "Right", "components": [
                { "type": "XRController", "fields": { "controllerNode": "RightHand" } },
                { "type": "InputManager", "fields": { "allButtonHandlers": [ { "asset": "Input/Trigger.json" }, { "asset": "Input/Secondary.json" } ] } } ] },
              { "name": "Input", "components": [
                { "type": "UiEventSystem" },
                { "type": "VRInput" },
                { "type": "InputListener", "fields": {
                  "triggerHandlerR": { "asset": "Input/Trigger.json" }, "triggerHandlerL": { "asset": "Input/Trigger.json" },
                  "leftController": { "ref": "Left" }, "rightController": { "ref": "Right" },
                  "vrInput": { "ref": "Input" } } } ] } ] }
            """, typeof(InputManager).Assembly);

        // The roots come back in the order of the objects array: 0 is Left, 1 is Right and 2 is
        // Input.
        var left = roots[0].GetComponent<InputManager>()!;
        var right = roots[1].GetComponent<InputManager>()!;
        var listener = roots[2].GetComponent<InputListener>()!;
        // Left and Right name Trigger.json separately, so being the same object shows that one
        // file gives one handler, not a copy for each reference.
        Assert.Same(left.allButtonHandlers[0], right.allButtonHandlers[0]);
        Assert.Same(listener.triggerHandlerR, listener.triggerHandlerL);
        Assert.Equal(XRButton.SecondaryButton, right.allButtonHandlers[1].button);
        // The scene sets no controller field; the input manager took the XRController from its own
        // object.
        Assert.Same(roots[0].GetComponent<XRController>(), left.controller);
        // Nor does it set inputOverride: the event system got the VRInput that stands beside it.
        Assert.Same(roots[2].GetComponent<VRInput>(), roots[2].GetComponent<UiEventSystem>()!.inputOverride);
    }
}

/*
 * Tests what the user points with: the pixel that VRInput reports, clicks on a world canvas
 * through a controller's ray, and the fading and hiding of the drawn pointers. The first two tests
 * use the full controller rig; the last two need a bare host and a single pointer object. Hosts
 * made with 0.1 advance a tenth of a second a step, which the fade values rely on.
 */
using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Input;

public class PointerTests
{
    [Fact]
    public void The_pointer_sits_in_the_centre_pixel_of_the_active_controllers_camera()
    {
        using var rig = new ControllerRig();
        // An odd width shows the rounding: 1439 / 2 gives 719, and 1600 / 2 gives 800. The right
        // camera keeps the rig's 64 x 64, hence 32, 32.
        rig.LeftCamera.pixelWidth = 1439;
        rig.LeftCamera.pixelHeight = 1600;
        rig.Headless.Step();

        Assert.Same(rig.VrInput, rig.Events.inputOverride);
        Assert.Equal(new Vector2(32, 32), rig.VrInput.PointerPosition);
        // True selects the left hand's camera and false the right one's.
        rig.VrInput.ChangeActivePointer(true);
        Assert.Equal(new Vector2(719, 800), rig.VrInput.PointerPosition);
        Assert.Same(rig.LeftCamera, rig.VrInput.EventCamera);
        rig.VrInput.ChangeActivePointer(false);
        Assert.Same(rig.RightCamera, rig.VrInput.EventCamera);
    }

    [Fact]
    public void Pointing_a_controller_at_a_button_and_pulling_its_trigger_clicks_it()
    {
        using var rig = new ControllerRig();
        var canvasObject = new SceneObject("Canvas") { LocalPosition = new Vector3(0, 0, 2) };
        canvasObject.AddComponent<Canvas>();
        var buttonObject = new SceneObject("Button");
        buttonObject.AddComponent<UiRect>().Place(0, 0, 400, 600); // the canvas's left half
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        canvasObject.AddChild(buttonObject);
        rig.Headless.Add(canvasObject);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The UI's press is the screen pointer's, which the desktop drives from the active trigger.
        var pointer = rig.Headless.Host.Input.Pointer;

        // At the canvas's distance of 2, a turn of 0.2 radians moves the ray about 0.4 to the
        // side, here onto the button's half.
        rig.RightDevice.SetRotation(Quaternion.CreateFromYawPitchRoll(-0.2f, 0, 0)); // a little to the left
        // The hand must have turned and the button be hovered before the press begins, so the pose
        // gets frames of its own.
        rig.Headless.Step(2);
        // Press and release fall in separate frames, because a click needs both changes to be
        // seen.
        pointer.IsPressed = true;
        rig.Headless.Step();
        pointer.IsPressed = false;
        rig.Headless.Step();
        Assert.Equal(1, clicks);

        rig.RightDevice.SetRotation(Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0)); // now to the right
        rig.Headless.Step(2);
        pointer.IsPressed = true;
        rig.Headless.Step();
        pointer.IsPressed = false;
        rig.Headless.Step();
        // The count is still 1 from the first half: this press landed beside the button, where
        // nothing is hovered.
        Assert.Equal(1, clicks);
        Assert.Null(rig.Events.Hovered);
    }

    [Fact]
    public void Pointer_fades_move_the_material_alpha_and_a_zero_fade_is_immediate()
    {
        using var host = new HeadlessHost(0.1);
        var material = new Material { Color = new Color(1, 1, 1, 1) };
        var obj = new SceneObject("Pointer");
        var pointer = obj.AddComponent(new XRPointer { pointerMat = material }) as XRPointer;
        host.Add(obj);

        // No frame runs between this call and the check, so a zero fade has to set the alpha
        // itself.
        pointer!.hidePointerFade(0);
        Assert.Equal(0f, material.Color.A);

        pointer.showPointerFade(0.3f);
        host.Step();
        // One step of 0.1 s in a fade of 0.3 s gives a third; two more steps complete it.
        Assert.Equal(1f / 3f, material.Color.A, 3);
        host.Step(2);
        Assert.Equal(1f, material.Color.A);

        pointer.hidePointerFade(0.3f);
        host.Step();
        // The hiding fade has reached about 2/3 when awake puts the alpha back to 1 at once. Three
        // more steps still bring it to 0, so awake does not cancel the fade.
        pointer.awake();
        Assert.Equal(1f, material.Color.A); // the running fade goes on, newest applied last
        host.Step(3);
        Assert.Equal(0f, material.Color.A);
    }

    [Fact]
    public void The_canvas_pointer_shows_and_hides_its_line_and_dot()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Pointer");
        var line = obj.AddComponent<LineRenderer>();
        var dot = new SceneObject("Dot", obj);
        var sprite = dot.AddComponent<SpriteRenderer>();
        var pointer = (CanvasPointer)obj.AddComponent(new CanvasPointer { spriteRenderer = sprite });
        host.Add(obj);

        // No line was passed in; the pointer found the one on its own object.
        Assert.Same(line, pointer.lineRenderer);
        pointer.hidePointer();
        Assert.False(obj.ActiveSelf);
        // ActiveSelf is the dot's own flag, so the pointer switched the dot off itself and did not
        // rely on the hidden parent.
        Assert.False(dot.ActiveSelf);
        pointer.showPointer();
        Assert.True(obj.ActiveSelf && dot.ActiveSelf);
    }
}

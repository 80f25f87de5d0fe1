/*
 * Drives buttons, a slider and a dropdown through the pointer and checks their tints, values and
 * callbacks. Each test builds a UiFixture, aims the scripted pointer with PointAt in canvas
 * pixels, and calls Step or Click so that the event system and the controls see the new state.
 * Click itself takes two frames, one held and one released.
 */
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Ui;

public class ControlTests
{
    private static readonly Color Highlight = new(1, 1, 0);
    private static readonly Color Pressed = new(0, 0, 1);
    private static readonly Color Selected = new(0, 1, 0);
    private static readonly Color Disabled = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Puts a button at x 100 to 300 and y 100 to 180, so (150, 150) hits it and (900, 450) lands
    /// on bare canvas. With the default fade of 0, tests need not wait for a cross-fade.
    /// </summary>
    private static (Button, Image) MakeButton(UiFixture ui, float fade = 0f)
    {
        var obj = ui.Box("Button", 100, 100, 200, 80);
        var button = obj.AddComponent<Button>();
        button.colors = new ColorSet
        {
            normalColor = Color.White,
            highlightedColor = Highlight,
            pressedColor = Pressed,
            selectedColor = Selected,
            disabledColor = Disabled,
            colorMultiplier = 1f,
            fadeDuration = fade,
        };
        return (button, obj.GetComponent<Image>()!);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state_and_clicks_once()
    {
        using var ui = new UiFixture();
        var (button, image) = MakeButton(ui);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Headless.Step();
        Assert.Equal(Color.White, image.Tint);

        ui.PointAt(150, 150);
        ui.Headless.Step(2);
        Assert.Equal(Highlight, image.Tint);

        ui.Pointer.IsPointerHeld = true;
        ui.Headless.Step(2);
        Assert.Equal(Pressed, image.Tint);

        ui.Pointer.IsPointerHeld = false;
        ui.Headless.Step(2);
        Assert.Equal(1, clicks);
        Assert.Equal(Selected, image.Tint); // selected wins over highlighted until a press lands elsewhere

        ui.PointAt(900, 450);
        ui.Click();
        ui.Headless.Step();
        Assert.Equal(Color.White, image.Tint);

        button.interactable = false;
        ui.PointAt(150, 150);
        ui.Click();
        ui.Headless.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(Disabled, image.Tint);
    }

    [Fact]
    public void A_group_that_is_not_interactable_keeps_its_buttons_from_clicking_without_changing_their_look()
    {
        using var ui = new UiFixture();
        var group = ui.CanvasObject.AddComponent<OpacityGroup>();
        var (button, image) = MakeButton(ui);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The group sits on the canvas object, above the button, and blocks it without touching
        // button.interactable, so the disabled tint must not show.
        group.interactable = false;

        ui.PointAt(150, 150);
        ui.Headless.Step();
        ui.Click();
        ui.Headless.Step();
        Assert.Equal(0, clicks);
        Assert.NotEqual(Pressed, image.Tint);
        Assert.NotEqual(Disabled, image.Tint);

        group.interactable = true;
        // The pointer has not moved; a count of 1 shows that the blocked click was dropped rather
        // than delivered late.
        ui.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_tint_cross_fades_over_the_fade_duration_and_the_multiplier_scales_it()
    {
        using var ui = new UiFixture(); // 0.1 s frames
        var (button, image) = MakeButton(ui, fade: 0.4f);
        // The with expression copies the set and keeps fadeDuration at 0.4, which is four frames
        // of 0.1 s.
        button.colors = button.colors with { highlightedColor = new Color(0, 0, 0), colorMultiplier = 2f, normalColor = new Color(0.5f, 0.5f, 0.5f) };
        ui.Headless.Step();
        Assert.Equal(Color.White, image.Tint); // 0.5 x 2

        ui.PointAt(150, 150);
        ui.Headless.Step(); // entered; the fade starts in this frame
        // Two frames are 0.2 s of 0.4 s, half way from 1 to 0 in red; two more end the fade.
        ui.Headless.Step(2);
        Assert.Equal(0.5f, image.Tint.R, 3);
        ui.Headless.Step(2);
        // The multiplier applies to alpha as well and the product is not clamped: 1 x 2 = 2.
        Assert.Equal(new Color(0, 0, 0, 2f), image.Tint);
    }

    [Fact]
    public void A_slider_keeps_its_value_in_range_follows_press_and_drag_and_reports_changes()
    {
        using var ui = new UiFixture();
        var obj = ui.Box("Slider", 100, 200, 800, 40);
        var fill = new SceneObject("Fill");
        var fillRect = fill.AddComponent<UiRect>();
        // The fill spans its parent by anchors alone, with no size of its own, so the slider can
        // show its value by moving anchorMax.X between 0 and 1.
        fillRect.anchorMax = new System.Numerics.Vector2(1, 1);
        fillRect.size = System.Numerics.Vector2.Zero;
        obj.AddChild(fill);
        var slider = obj.AddComponent<Slider>();
        slider.minValue = 10;
        slider.maxValue = 20;
        slider.fillRect = fillRect;
        var reported = new List<float>();
        slider.onValueChanged.AddListener(reported.Add);
        ui.Headless.Step();

        // 99 is clamped to 20 and reported, the second 99 changes nothing and is not reported, and
        // NaN falls to the minimum 10, which is a change again.
        slider.Value = 99;
        slider.Value = 99;
        slider.Value = float.NaN;
        Assert.Equal([20f, 10f], reported);

        ui.PointAt(300, 220); // a quarter along
        ui.Pointer.IsPointerHeld = true;
        ui.Headless.Step();
        // The pointer is at (300 - 100) / 800 = 0.25 of the range 10 to 20, so 12.5.
        Assert.Equal(12.5f, slider.Value, 3);
        ui.PointAt(980, 300); // dragged beyond the end, off the slider
        ui.Headless.Step();
        Assert.Equal(20f, slider.Value);
        Assert.Equal(1f, fillRect.anchorMax.X);
        ui.Pointer.IsPointerHeld = false;
        ui.Headless.Step();
        // A drag to this point would give 15, so the unchanged 20 shows that the release ended the
        // drag.
        ui.PointAt(500, 220);
        ui.Headless.Step(2);
        Assert.Equal(20f, slider.Value); // hovering does not move it

        slider.SetValueWithoutNotify(15);
        Assert.Equal(0.5f, fillRect.anchorMax.X);
        Assert.Equal([20f, 10f, 12.5f, 20f], reported);
    }

    [Fact]
    public void A_dropdown_opens_a_list_chooses_an_entry_and_closes_on_a_click_beside_it()
    {
        using var ui = new UiFixture();
        var obj = ui.Box("Dropdown", 100, 50, 300, 40);
        var caption = new SceneObject("Caption");
        var captionLabel = caption.AddComponent<Label>();
        obj.AddChild(caption);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.options = ["Sea", "Forest", "Desert"];
        dropdown.captionText = captionLabel;
        dropdown.itemHeight = 30;
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        ui.Headless.Step();
        Assert.Equal("Sea", captionLabel.text);

        ui.PointAt(200, 70);
        ui.Click();
        Assert.True(dropdown.IsExpanded);
        // The list starts at the dropdown's lower edge, 50 + 40 = 90; two entries of 30 and half
        // of the third give 165.
        ui.PointAt(200, 90 + 30 * 2 + 15); // third entry
        ui.Headless.Step();
        Assert.Equal("Item 2", ui.Events.Hovered?.Name);
        ui.Click();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("Desert", captionLabel.text);
        // IsExpanded is false right after the click, while the list object is only expected to be
        // gone after another frame.
        ui.Headless.Step();
        Assert.Null(ui.CanvasObject.Find("Dropdown List"));

        ui.PointAt(200, 70);
        ui.Click();
        ui.PointAt(900, 450); // beside the list
        ui.Click();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);

        dropdown.Show();
        ui.Canvas.Enabled = false; // hiding the canvas closes the list
        ui.Headless.Step();
        Assert.False(dropdown.IsExpanded);
    }
}

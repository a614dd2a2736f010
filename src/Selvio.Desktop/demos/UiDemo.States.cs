/*
 * Builds the demo page of plain controls: pressable buttons, one that is switched off, a toggle
 * and a slider, placed from the rectangles in StatesLayout. BuildStatesPage makes them with Box
 * and Text and wires the toggle and the slider to the images that show their state. Nothing is
 * kept in fields, so after the build the controls run on their own components and the one handler
 * added here.
 */
using Engine;
using Engine.UI;

namespace SelvioDesktop;

public static partial class UiDemo
{
    /// <summary>Where the states page puts its controls, in pixels of the 1280 x 720 window from the top-left.</summary>
    private static class StatesLayout
    {
        public static readonly Rect First = new(40, 120, 200, 56);
        public static readonly Rect Second = new(280, 120, 200, 56);
        public static readonly Rect Third = new(520, 120, 200, 56);
        public static readonly Rect Disabled = new(760, 120, 200, 56);
        public static readonly Rect Toggle = new(40, 240, 200, 56);
        public static readonly Rect Slider = new(280, 250, 440, 36);
    }

    /// <summary>
    /// Buttons, a toggle, a slider and a button that cannot be pressed, with the engine's default looks:
    /// point at one, press one, or move the focus ring along them with Tab.
    /// </summary>
    private static void BuildStatesPage(SceneObject page)
    {
        var title = Box(page, "Title", new Rect(40, 56, 1000, 40));
        Text(title.Owner, "Point at a control, press it, or move along them with Tab and Shift+Tab", TypeScale.Body, TextAnchor.MiddleLeft, Color.White);
        StateButton(page, "First", StatesLayout.First, MenuItem);
        StateButton(page, "Second", StatesLayout.Second, MenuItem);
        StateButton(page, "Third", StatesLayout.Third, ToggleOff);
        // StateButton returns its Button for this case: the page changes the last one after it is
        // built.
        StateButton(page, "Disabled", StatesLayout.Disabled, MenuItem).Interactable = false;

        var toggleRect = Box(page, "Toggle", StatesLayout.Toggle, ToggleOff);
        var on = Box(toggleRect.Owner, "On", new Rect(0, 0, StatesLayout.Toggle.Width, StatesLayout.Toggle.Height), ToggleOn);
        Text(toggleRect.Owner, "Camera", TypeScale.Body, TextAnchor.MiddleCenter, Color.White);
        var toggle = toggleRect.Owner.AddComponent<Toggle>();
        // The graphic is set before IsOn, so switching on finds the image it has to show.
        toggle.Graphic = on.Owner.GetComponent<Image>();
        toggle.IsOn = true;

        var sliderRect = Box(page, "Slider", StatesLayout.Slider, ToggleOff);
        var fill = Box(sliderRect.Owner, "Fill", new Rect(0, 0, StatesLayout.Slider.Width, StatesLayout.Slider.Height), MenuItem).Owner.GetComponent<Image>()!;
        // Box made this a rounded, sliced panel because it was given a colour; the sprite and the
        // type are replaced so that FillAmount decides how much of the bar is drawn.
        fill.Sprite = null;
        fill.Type = ImageType.Filled;
        var slider = sliderRect.Owner.AddComponent<Slider>();
        slider.ValueChanged += value => fill.FillAmount = value;
        slider.Value = 0.4f;
        // Copied by hand so that the bar does not depend on the line above raising ValueChanged:
        // 0.4 of the 440 pixels is 176.
        fill.FillAmount = slider.Value;
    }

    private static Button StateButton(SceneObject page, string caption, Rect topLeft, Color color)
    {
        var rect = Box(page, caption, topLeft, color);
        Text(rect.Owner, caption, TypeScale.Body, TextAnchor.MiddleCenter, Color.White);
        return rect.Owner.AddComponent<Button>();
    }
}

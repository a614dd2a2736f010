using Engine;
using Engine.UI;

/// <summary>
/// A slider with a knob that turns with its value (degrees, drawn clamped to -30 .. 50) and two step
/// buttons. The minus button raises the value by a step and the plus button lowers it, as on the device.
/// </summary>
public sealed class MenuSliderControlClass : Behaviour
{
    public RectTransform? sliderButton;
    public float buttonAngle;
    public Slider? controlSlider;
    public int sliderStepSize = 20;

    public void AnimateControlButtonFunction()
    {
        if (controlSlider == null) return;
        buttonAngle = controlSlider.Value;
        SliderSteps.Turn(sliderButton, buttonAngle, -30, 50);
    }

    public void ControlSliderMinusFunction() => SliderSteps.Minus(controlSlider, sliderStepSize);

    public void ControlSliderPlusFunction() => SliderSteps.Plus(controlSlider, sliderStepSize);
}

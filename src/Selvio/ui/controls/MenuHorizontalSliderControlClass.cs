using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A slider whose knob slides sideways with its value (drawn clamped to -120 .. 120), by whole steps
/// unless <see cref="steppedSlider"/> is off, with two step buttons.
/// </summary>
public sealed class MenuHorizontalSliderControlClass : Behaviour
{
    public RectTransform? sliderButton;
    public float buttonPosition;
    public Slider? controlSlider;
    public int sliderStepSize = 48;
    public bool steppedSlider = true;

    /// <summary>The shown value: the largest multiple of the step not further from zero than the value, when stepped.</summary>
    public static float Shown(float value, int step, bool stepped) =>
        stepped && step != 0 ? (int)value / step * step : value;

    public void AnimateControlButtonFunction()
    {
        if (controlSlider == null) return;
        buttonPosition = Shown(controlSlider.Value, sliderStepSize, steppedSlider);
        if (sliderButton != null) sliderButton.Owner.Transform.Position = new Vector3(Math.Clamp(buttonPosition, -120, 120), 0, 0);
    }

    public void ControlSliderMinusFunction() => SliderSteps.Minus(controlSlider, sliderStepSize);

    public void ControlSliderPlusFunction() => SliderSteps.Plus(controlSlider, sliderStepSize);
}

using Engine;
using Engine.UI;

/// <summary>The annotation size slider's knob (turned, drawn clamped to -15 .. 15 degrees) and its two step buttons.</summary>
public sealed class MenuSymbolScaleClass : Behaviour
{
    public RectTransform? sliderButton;
    public float buttonAngle;
    public Slider? scaleSlider;
    public int sliderStepSize = 3;

    public void AnimateScaleButtonFunction()
    {
        if (scaleSlider == null) return;
        buttonAngle = scaleSlider.Value;
        SliderSteps.Turn(sliderButton, buttonAngle, -15, 15);
    }

    public void scaleSliderMinusFunction() => SliderSteps.Minus(scaleSlider, sliderStepSize);

    public void scaleSliderPlusFunction() => SliderSteps.Plus(scaleSlider, sliderStepSize);
}

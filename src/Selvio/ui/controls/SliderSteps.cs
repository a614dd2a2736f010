using System.Numerics;
using Engine.UI;

/// <summary>The step buttons and the turning knob the menu sliders share.</summary>
public static class SliderSteps
{
    /// <summary>The minus button: one step up, rounded down.</summary>
    public static void Minus(Slider? slider, int step)
    {
        if (slider != null) slider.Value = MathF.Floor(slider.Value + step);
    }

    /// <summary>The plus button: one step down, rounded up.</summary>
    public static void Plus(Slider? slider, int step)
    {
        if (slider != null) slider.Value = MathF.Ceiling(slider.Value - step);
    }

    /// <summary>Turns the knob about the view axis to the value in degrees, clamped.</summary>
    public static void Turn(RectTransform? knob, float degrees, float min, float max)
    {
        if (knob != null) knob.LocalEulerAngles = new Vector3(0, 0, Math.Clamp(degrees, min, max));
    }
}

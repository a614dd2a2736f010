/*
 * Turns the slider's position into an inverted symbol scale and raises it whenever the slider
 * moves. Initialize runs its body once, whether OnCreate or an outside caller comes first.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

public partial class UiEventScaleClass : ActivityManager.IInitialize
{
    public static Slider? scaleSlider;

    public SceneObject? sliderObject;
    public bool hasInitialized;

    /// <summary>1 at the slider's minimum, 0 at its maximum; 1 without a usable slider.</summary>
    public static float symbolScale
    {
        get
        {
            var slider = scaleSlider;
            // Equal bounds would make the division below 0 / 0, which is NaN for floats.
            if (slider == null || slider.MaxValue == slider.MinValue) return 1f;
            // With bounds 0 and 10, a value of 2.5 gives 1 - 0.25 = 0.75.
            return 1f - (slider.Value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        }
    }

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (hasInitialized) return;
        hasInitialized = true;
        scaleSlider = sliderObject?.GetComponent<Slider>();
    }

    /// <summary>The slider moved.</summary>
    public void triggerScaleChangedFunction() => Raise_uiEventScale(symbolScale);
}

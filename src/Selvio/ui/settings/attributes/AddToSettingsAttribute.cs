/// <summary>
/// Marks a settings field for the settings page: shown (an include span of <see cref="count"/> fields),
/// saved (a save span of <see cref="save"/> fields), or suppressed (<see cref="ignore"/>). Only attributes
/// with <see cref="prod"/> are in force.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public class AddToSettingsAttribute : Attribute
{
    public bool prod;
    public bool ignore;
    public string? name;
    public bool hidden;
    public int count = 1;
    public int save;
    public bool labeltext;
    public bool infotext;
    public bool slider;
    public bool obfuscated;
    public float sliderMin;
    public float sliderMax;
    public bool rotationSlider;
    public bool readOnly;
}

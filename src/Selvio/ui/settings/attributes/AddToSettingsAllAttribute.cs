/// <summary>
/// Opens a 999-field include span, so rows continue through the fields after the marked one.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public class AddToSettingsAllAttribute : AddToSettingsAttribute
{
    public AddToSettingsAllAttribute()
    {
        count = 999;
    }
}

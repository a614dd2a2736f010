/// <summary>
/// Saves the marked field and the next 998; the span includes them too.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public class AddToSettingsSaveAllAttribute : AddToSettingsAttribute
{
    public AddToSettingsSaveAllAttribute()
    {
        save = 999;
    }
}

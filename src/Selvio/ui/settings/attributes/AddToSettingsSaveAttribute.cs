/// <summary>
/// Saves just the marked field, and includes it even with count at zero.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public class AddToSettingsSaveAttribute : AddToSettingsAttribute
{
    public AddToSettingsSaveAttribute()
    {
        save = 1;
    }
}

/// <summary>
/// Suppresses the marked field alone unless count is raised; suppression beats any include span.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public class AddToSettingsIgnoreAttribute : AddToSettingsAttribute
{
    public AddToSettingsIgnoreAttribute()
    {
        ignore = true;
    }
}

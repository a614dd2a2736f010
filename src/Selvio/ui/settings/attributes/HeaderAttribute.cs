/// <summary>Section header of the settings page (and the inspector) starting at this field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string header { get; } = header;
}

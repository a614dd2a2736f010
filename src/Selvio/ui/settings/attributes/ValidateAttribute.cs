/// <summary>A field whose validator fails takes no part in the settings walk.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public class ValidateAttribute : Attribute
{
    public virtual bool Validate() => true;
}

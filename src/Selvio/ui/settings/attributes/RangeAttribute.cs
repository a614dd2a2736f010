/// <summary>Allowed range of a numeric development switch in the inspector.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float min { get; } = min;
    public float max { get; } = max;

    /// <summary>The value moved into the range.</summary>
    public double Clamp(double value) => Math.Clamp(value, min, max);
}

/// <summary>One shared scratch list per element type, for queries that should not allocate per call.</summary>
public static class Temp<T>
{
    public static readonly List<T> list = new();
}

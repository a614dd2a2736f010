/// <summary>The small numeric functions of the gain stage, in float.</summary>
public static class AheadOfTimeFix
{
    public const float LOG2 = 0.6931472f;

    public static float Abs(float x) => x < 0 ? -x : x;

    public static int Abs(int x) => x < 0 ? -x : x;

    public static long Abs(long x) => x < 0 ? -x : x;

    /// <summary>
    /// Change of base: 8 gives about 3, zero gives negative infinity and a negative input NaN.
    /// </summary>
    public static float Log2(float x) => MathF.Log(x) / LOG2;

    /// <summary>
    /// NaN fails both comparisons and is returned unchanged.
    /// </summary>
    public static float LimitToUnit(float x) => x > 1 ? 1 : x < -1 ? -1 : x;

    public static bool IsNaN(float x) => float.IsNaN(x);

    public static bool IsNaN(double x) => double.IsNaN(x);
}

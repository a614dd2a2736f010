using System.Text;

/// <summary>The overlays' number form: fixed point, the fraction truncated to a given number of digits.</summary>
public static class OverlayText
{
    public static StringBuilder FloatToString(StringBuilder sb, float val, int precision, int leftdigits = 0)
    {
        if (float.IsInfinity(val)) return sb.Append("Inf");
        if (float.IsNaN(val)) return sb.Append("Nan");
        if (val < 0) sb.Append('-');
        double magnitude = Math.Abs((double)val);
        double whole = Math.Floor(magnitude);
        sb.Append((long)whole).Append('.');
        // Float noise (2.05 is 2.0499999) would lose a digit: the fraction is rounded at a precision well past the shown one.
        double fraction = Math.Round(magnitude - whole, 6);
        for (int i = 0; i < precision; i++)
        {
            fraction *= 10;
            if (fraction < 1) sb.Append('0');
        }
        if (fraction >= 1) sb.Append((long)Math.Floor(fraction + 1e-6));
        return sb;
    }

    public static string FloatToString(float val, int precision) => FloatToString(new StringBuilder(), val, precision).ToString();

    /// <summary>Rate and period of a time queue of intervals (ms): an empty queue reads 1000 fps and 1 ms.</summary>
    public static (float DeltaSeconds, float Fps, float Ms) Rate(float medianMs)
    {
        float delta = medianMs / 1000f;
        float fps = delta <= 0 ? 1000 : 1 / delta;
        return (delta, fps, 1 / fps * 1000);
    }
}

namespace SelvioTests.audio;

/// <summary>
/// Independent reference values for the filter tests: analog prototype magnitudes, elliptic stopband
/// attenuation from the degree equation, and the prewarped frequency maps of the four filter kinds.
/// </summary>
public static class FilterDesignReference
{
    public enum Kind { LowPass, HighPass, BandPass, BandStop }

    /// <summary>Complete elliptic integral K(k) by the arithmetic-geometric mean of 1 and k'.</summary>
    public static double K(double k)
    {
        double a = 1, b = Math.Sqrt(1 - k * k);
        for (int i = 0; i < 60 && Math.Abs(a - b) > 1e-16 * a; i++)
            (a, b) = ((a + b) / 2, Math.Sqrt(a * b));
        return Math.PI / (2 * a);
    }

    /// <summary>Modulus from its nome: k = 4 sqrt(q) prod ((1 + q^2m) / (1 + q^(2m-1)))^4.</summary>
    public static double ModulusFromNome(double q)
    {
        double k = 4 * Math.Sqrt(q);
        for (int m = 1; m < 50; m++)
            k *= Math.Pow((1 + Math.Pow(q, 2 * m)) / (1 + Math.Pow(q, 2 * m - 1)), 4);
        return k;
    }

    /// <summary>Stopband edge of the prototype relative to its passband edge, for a rolloff.</summary>
    public static double Selectivity(double rolloff) => 5 * Math.Exp(rolloff - 1) + 1;

    /// <summary>
    /// Least stopband attenuation (dB, positive) of an elliptic prototype of order n with ripple rp and
    /// stopband edge xi, from the degree equation: the nome of the discrimination is q(1/xi)^n.
    /// </summary>
    public static double EllipticStopbandDb(int n, double rp, double xi)
    {
        double k = 1 / xi;
        double q = Math.Exp(-Math.PI * K(Math.Sqrt(1 - k * k)) / K(k));
        double k1 = ModulusFromNome(Math.Pow(q, n));
        double e2 = Math.Pow(10, rp / 10) - 1;
        return 10 * Math.Log10(1 + e2 / (k1 * k1));
    }

    /// <summary>Band edges in radians per sample as the designs place them: centre +- half the width.</summary>
    public static (double lower, double upper) BandEdges(double centre, double width, double rate)
        => (2 * Math.PI * (centre - width / 2) / rate, 2 * Math.PI * (centre + width / 2) / rate);

    /// <summary>Prototype frequency (1 = passband edge) seen at digital angle w, after bilinear prewarping.</summary>
    public static double PrototypeFrequency(Kind kind, double w, double edge, double lower, double upper)
    {
        double t = Math.Tan(w / 2);
        switch (kind)
        {
            case Kind.LowPass: return t / Math.Tan(edge / 2);
            case Kind.HighPass: return Math.Tan(edge / 2) / t;
            default:
                double w1 = Math.Tan(lower / 2), w2 = Math.Tan(upper / 2);
                double bp = Math.Abs(t * t - w1 * w2) / (t * (w2 - w1));
                return kind == Kind.BandPass ? bp : 1 / bp;
        }
    }

    /// <summary>Digital angles that see prototype frequency omega (one for low/high-pass, two for bands).</summary>
    public static IEnumerable<double> DigitalAngles(Kind kind, double omega, double edge, double lower, double upper)
    {
        switch (kind)
        {
            case Kind.LowPass:
                yield return 2 * Math.Atan(omega * Math.Tan(edge / 2));
                break;
            case Kind.HighPass:
                yield return 2 * Math.Atan(Math.Tan(edge / 2) / omega);
                break;
            default:
                double w1 = Math.Tan(lower / 2), w2 = Math.Tan(upper / 2);
                double bw = w2 - w1, w0sq = w1 * w2;
                double o = kind == Kind.BandPass ? omega : 1 / omega;
                double hi = (o * bw + Math.Sqrt(o * o * bw * bw + 4 * w0sq)) / 2;
                yield return 2 * Math.Atan(hi);
                yield return 2 * Math.Atan(w0sq / hi);
                break;
        }
    }

    /// <summary>|H|^2 of an analog Butterworth low-pass of order n.</summary>
    public static double ButterworthPower(int n, double omega) => 1 / (1 + Math.Pow(omega, 2 * n));

    /// <summary>
    /// |H|^2 of the analog Butterworth low shelf with linear gain A = 10^(G/20) at DC and 1 at infinity:
    /// poles and zeros are the Butterworth roots scaled by 1/g and g, g^(2n) = A, which gives
    /// A (A + w^2n) / (1 + A w^2n).
    /// </summary>
    public static double LowShelfPower(int n, double gainDb, double omega)
    {
        double a = Math.Pow(10, gainDb / 20);
        double p = Math.Pow(omega, 2 * n);
        return a * (a + p) / (1 + a * p);
    }

    public static double Db(double magnitude) => 20 * Math.Log10(magnitude);
}

/*
 * Holds the coefficients and the two-value history of one filter section. The coefficients come in
 * directly or from poles and zeros through setPoleZeroPair, and both ways end in setCoefficients,
 * which normalises them. DF2 then filters one sample per call and advances the history, so samples
 * must come in order.
 */
using System.Globalization;
using System.Numerics;

namespace FilterDesign
{
    /// <summary>
    /// One second-order section (b0 + b1 z^-1 + b2 z^-2) / (1 + a1 z^-1 + a2 z^-2), run in direct form II.
    /// a0 is kept for reference only; the other coefficients are stored already divided by it.
    /// </summary>
    public sealed class Biquad
    {
        public double m_a0;
        public double m_a1;
        public double m_a2;
        public double m_b0;
        public double m_b1;
        public double m_b2;

        public double m_v1;
        public double m_v2;

        public double a0 { get => m_a0; set => m_a0 = value; }
        public double a1 { get => m_a1; set => m_a1 = value; }
        public double a2 { get => m_a2; set => m_a2 = value; }
        public double b0 { get => m_b0; set => m_b0 = value; }
        public double b1 { get => m_b1; set => m_b1 = value; }
        public double b2 { get => m_b2; set => m_b2 = value; }

        /// <summary>
        /// Divides by a0, so a0 = 2 with a1 = 1 stores 0.5. The history in m_v1 and m_v2 is left as
        /// it is; call Reset to start from silence.
        /// </summary>
        public void setCoefficients(double a0, double a1, double a2, double b0, double b1, double b2)
        {
            if (a0 == 0 || !double.IsFinite(a0))
                throw new ArgumentOutOfRangeException(nameof(a0), a0, "a0 must be a finite non-zero number.");
            m_a0 = a0;
            m_a1 = a1 / a0;
            m_a2 = a2 / a0;
            m_b0 = b0 / a0;
            m_b1 = b1 / a0;
            m_b2 = b2 / a0;
        }

        public void setOnePole(Complex pole, Complex zero)
        {
            setCoefficients(1, -pole.Real, 0, -zero.Real, 1, 0);
        }

        public void setTwoPole(Complex pole1, Complex zero1, Complex pole2, Complex zero2)
        {
            double a1, a2, b1, b2;
            // A complex root is taken to have its conjugate as partner, so the second argument is
            // not read: 0.3 + 0.4i gives a1 = -0.6 and a2 = 0.25. Real roots are both used: 0.5
            // and 0.2 give -0.7 and 0.1.
            if (pole1.Imaginary != 0)
            {
                a1 = -2 * pole1.Real;
                a2 = pole1.Magnitude * pole1.Magnitude;
            }
            else
            {
                a1 = -(pole1.Real + pole2.Real);
                a2 = (pole1 * pole2).Real;
            }
            if (zero1.Imaginary != 0)
            {
                b1 = -2 * zero1.Real;
                b2 = zero1.Magnitude * zero1.Magnitude;
            }
            else
            {
                b1 = -(zero1.Real + zero2.Real);
                b2 = (zero1 * zero2).Real;
            }
            setCoefficients(1, a1, a2, 1, b1, b2);
        }

        public void setPoleZeroPair(PoleZeroPair pair)
        {
            if (pair.isSinglePole())
                setOnePole(pair.poles.a, pair.zeros.a);
            else
                setTwoPole(pair.poles.a, pair.zeros.a, pair.poles.b, pair.zeros.b);
        }

        public double DF2(double x)
        {
            double w = x - m_a1 * m_v1 - m_a2 * m_v2;
            double y = m_b0 * w + m_b1 * m_v1 + m_b2 * m_v2;
            // m_v2 must take the old m_v1 before w replaces it, or both delays would hold the same
            // sample.
            m_v2 = m_v1;
            m_v1 = w;
            return y;
        }

        /// <summary>
        /// Only the numerator is scaled, so the gain changes while the poles, and with them the
        /// stability, stay the same.
        /// </summary>
        public void scale(double factor)
        {
            m_b0 *= factor;
            m_b1 *= factor;
            m_b2 *= factor;
        }

        public void Reset()
        {
            m_v1 = 0;
            m_v2 = 0;
        }

        /// <summary>
        /// a0 is printed as it was given, but the other values are already divided by it; do not
        /// divide them again when reading the text.
        /// </summary>
        public string stringCoefs(int i)
        {
            return "b" + i + " =[" + G(m_b0) + "," + G(m_b1) + "," + G(m_b2) + "]; a" + i + " = [" + G(m_a0) + "," + G(m_a1) + "," + G(m_a2) + "]; ";
        }

        // The text separates values by commas, so the decimal point must not depend on the culture.
        static string G(double v) => v.ToString("G", CultureInfo.InvariantCulture);
    }
}

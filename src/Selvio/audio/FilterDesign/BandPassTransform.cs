/*
 * Does its work in the constructor: it derives a and b from the band edges, hands transform to
 * MapRootsToTwo with both designs, then sets the angle at which the digital gain is fixed.
 * transform solves a quadratic for each root and returns both solutions; it reads the constants,
 * so they must be set before the mapping.
 */
using System.Numerics;

namespace FilterDesign
{
    /// <summary>
    /// Maps an analog low-pass prototype to a digital band-pass around fc of width fw (cycles per sample);
    /// every prototype root becomes two digital roots.
    /// </summary>
    public sealed class BandPassTransform
    {
        public double wc;
        public double wc2;
        public double a;
        public double b;
        public double a2;
        public double b2;
        public double ab;
        public double ab_2;

        public BandPassTransform(double fc, double fw, FilterClass digital, FilterClass analog)
        {
            Transforms.CheckBand(fc, fw);

            (wc, wc2) = Transforms.BandEdges(fc, fw);

            a = Math.Cos((wc + wc2) * 0.5) / Math.Cos((wc - wc2) * 0.5);
            b = 1 / Math.Tan((wc - wc2) * 0.5);
            a2 = a * a;
            b2 = b * b;
            ab = a * b;
            ab_2 = 2 * ab;

            Transforms.MapRootsToTwo(digital, analog, transform);

            double w = analog.m_normalW;
            // With w = 0 this is the geometric mean of the two edges after tan(x / 2) warping,
            // turned back into an angle.
            digital.m_normalW = 2 * Math.Atan(Math.Sqrt(Math.Tan((w + wc) * 0.5) * Math.Tan((w + wc2) * 0.5)));
            Transforms.CopyGain(digital, analog);
        }

        public ComplexPair transform(Complex c)
        {
            // The quotient below cannot be computed for an infinite c. Its limit is -1, for which
            // the formulas give -4 / 4 and 4 / 4, the pair returned here.
            if (Complex.IsInfinity(c))
                return new ComplexPair(new Complex(-1, 0), new Complex(1, 0));

            c = (1.0 + c) / (1.0 - c);

            Complex v = Complex.Zero;
            v = addmul(v, 4 * (b2 * (a2 - 1) + 1), c);
            v += 8 * (b2 * (a2 - 1) - 1);
            v *= c;
            v += 4 * (b2 * (a2 - 1) + 1);
            v = Complex.Sqrt(v);

            Complex u = -v;
            u = addmul(u, ab_2, c);
            u += ab_2;

            v = addmul(v, ab_2, c);
            v += ab_2;

            Complex d = Complex.Zero;
            d = addmul(d, 2 * (b - 1), c) + 2 * (1 + b);

            return new ComplexPair(u / d, v / d);
        }

        public static Complex addmul(Complex c, double v, Complex c1) => c + v * c1;

        public void dummyfun()
        {
        }
    }
}

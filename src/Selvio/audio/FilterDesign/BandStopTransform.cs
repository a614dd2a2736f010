/*
 * The constructor turns the band edges into a and b, which transform reads, and only then passes
 * transform to MapRootsToTwo. For each root, transform applies the bilinear map and returns the
 * two solutions of a quadratic.
 */
using System.Numerics;

namespace FilterDesign
{
    /// <summary>
    /// Maps an analog low-pass prototype to a digital band-stop around fc of width fw (cycles per sample);
    /// every prototype root becomes two digital roots.
    /// </summary>
    public sealed class BandStopTransform
    {
        public double wc;
        public double wc2;
        public double a;
        public double b;
        public double a2;
        public double b2;

        public BandStopTransform(double fc, double fw, FilterClass digital, FilterClass analog)
        {
            Transforms.CheckBand(fc, fw);

            (wc, wc2) = Transforms.BandEdges(fc, fw);

            a = Math.Cos((wc + wc2) * .5) / Math.Cos((wc - wc2) * .5);
            b = Math.Tan((wc - wc2) * .5);
            a2 = a * a;
            b2 = b * b;

            Transforms.MapRootsToTwo(digital, analog, transform);

            // The gain is fixed at the end of the spectrum farther from the notch: a centre of 0.1
            // is measured at half the sample rate, one of 0.3 at 0 Hz.
            digital.m_normalW = fc < 0.25 ? Math.PI : 0;
            Transforms.CopyGain(digital, analog);
        }

        public ComplexPair transform(Complex c)
        {
            // -1 is the limit of the quotient below. It leads to the pair a ± sqrt(a2 - 1), which
            // for |a| < 1 lies on the unit circle and puts the notch there.
            if (Complex.IsInfinity(c))
                c = new Complex(-1, 0);
            else
                c = (1.0 + c) / (1.0 - c);

            Complex v = Complex.Zero;
            v = addmul(v, 4 * (b2 + a2 - 1), c);
            v += 8 * (b2 - a2 + 1);
            v *= c;
            v += 4 * (a2 + b2 - 1);
            v = Complex.Sqrt(v);

            Complex u = -v * .5;
            u += a;
            u = addmul(u, -a, c);

            v = v * .5;
            v += a;
            v = addmul(v, -a, c);

            Complex d = new(b + 1, 0);
            d = addmul(d, b - 1, c);

            return new ComplexPair(v / d, u / d);
        }

        public static Complex addmul(Complex c, double v, Complex c1) => c + v * c1;

        public void dummyfun()
        {
        }
    }
}

using System.Numerics;

namespace FilterDesign
{
    /// <summary>Bilinear map of an analog low-pass prototype to a digital high-pass with its edge at fc (cycles per sample).</summary>
    public sealed class HighPassTransform
    {
        public double f;

        public HighPassTransform(double fc, FilterClass digital, FilterClass analog)
        {
            Transforms.CheckEdge(fc, nameof(fc));
            f = 1.0 / Math.Tan(Math.PI * fc);

            Transforms.MapRoots(digital, analog, transform);
            digital.m_normalW = Math.PI - analog.m_normalW;
            Transforms.CopyGain(digital, analog);
        }

        public Complex transform(Complex c)
        {
            if (Complex.IsInfinity(c))
                return new Complex(1, 0);
            c = f * c;
            return -(1.0 + c) / (1.0 - c);
        }

        public void dummyfun()
        {
        }
    }
}

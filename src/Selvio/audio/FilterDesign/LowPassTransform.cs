using System.Numerics;

namespace FilterDesign
{
    /// <summary>Bilinear map of an analog low-pass prototype to a digital low-pass with its edge at fc (cycles per sample).</summary>
    public sealed class LowPassTransform
    {
        public double f;

        public LowPassTransform(double fc, FilterClass digital, FilterClass analog)
        {
            Transforms.CheckEdge(fc, nameof(fc));
            f = Math.Tan(Math.PI * fc);

            Transforms.MapRoots(digital, analog, transform);
            digital.m_normalW = analog.m_normalW;
            Transforms.CopyGain(digital, analog);
        }

        public Complex transform(Complex c)
        {
            if (Complex.IsInfinity(c))
                return new Complex(-1, 0);
            c = f * c;
            return (1.0 + c) / (1.0 - c);
        }

        public void dummyfun()
        {
        }
    }
}

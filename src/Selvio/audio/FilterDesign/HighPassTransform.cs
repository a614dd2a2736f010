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
            digital.m_numpoles = 0;
            f = 1.0 / Math.Tan(Math.PI * fc);

            int numPoles = analog.getNumPoles();
            int pairs = numPoles / 2;
            for (int i = 0; i < pairs; ++i)
            {
                PoleZeroPair pair = analog.getPair(i);
                digital.addPoleZeroConjugatePairs(transform(pair.poles.a), transform(pair.zeros.a));
            }
            if ((numPoles & 1) == 1)
            {
                PoleZeroPair pair = analog.getPair(pairs);
                digital.add(transform(pair.poles.a), transform(pair.zeros.a));
            }
            digital.m_normalW = Math.PI - analog.m_normalW;
            digital.m_normalGain = analog.m_normalGain;
            digital.m_gainDb = analog.m_gainDb;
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

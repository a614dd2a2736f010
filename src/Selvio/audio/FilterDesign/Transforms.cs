using System.Numerics;

namespace FilterDesign
{
    /// <summary>Argument checks and the root walks shared by the transforms and the setup entry points.</summary>
    internal static class Transforms
    {
        /// <summary>
        /// Fills <paramref name="digital"/> with the analog prototype's roots mapped one to one (a low-pass or a
        /// high-pass): a conjugate pair stays a pair, the lone real root of an odd order stays lone.
        /// </summary>
        public static void MapRoots(FilterClass digital, FilterClass analog, Func<Complex, Complex> map) =>
            WalkRoots(digital, analog,
                pair => digital.addPoleZeroConjugatePairs(map(pair.poles.a), map(pair.zeros.a)),
                lone => digital.add(map(lone.poles.a), map(lone.zeros.a)));

        /// <summary>
        /// Fills <paramref name="digital"/> with the analog prototype's roots each mapped to two (a band-pass or a
        /// band-stop): a conjugate pair becomes two pairs, the lone real root of an odd order one pair.
        /// </summary>
        public static void MapRootsToTwo(FilterClass digital, FilterClass analog, Func<Complex, ComplexPair> map) =>
            WalkRoots(digital, analog,
                pair =>
                {
                    ComplexPair p = map(pair.poles.a);
                    ComplexPair z = map(pair.zeros.a);
                    digital.addPoleZeroConjugatePairs(p.a, z.a);
                    digital.addPoleZeroConjugatePairs(p.b, z.b);
                },
                lone => digital.add(map(lone.poles.a), map(lone.zeros.a)));

        /// <summary>Empties <paramref name="digital"/>, then hands over the prototype's conjugate pairs and, for an odd order, its lone root.</summary>
        private static void WalkRoots(FilterClass digital, FilterClass analog, Action<PoleZeroPair> conjugate, Action<PoleZeroPair> lone)
        {
            digital.m_numpoles = 0;
            int numPoles = analog.getNumPoles();
            int pairs = numPoles / 2;
            for (int i = 0; i < pairs; ++i)
                conjugate(analog.getPair(i));
            if ((numPoles & 1) == 1)
                lone(analog.getPair(pairs));
        }

        /// <summary>The prototype's gain at its normalising frequency, carried over to the digital filter.</summary>
        public static void CopyGain(FilterClass digital, FilterClass analog)
        {
            digital.m_normalGain = analog.m_normalGain;
            digital.m_gainDb = analog.m_gainDb;
        }

        /// <summary>
        /// A band's edges in radians per sample around <paramref name="fc"/>, <paramref name="fw"/> wide: the lower
        /// edge kept above 0, the upper one following it at the band's width but below half the rate.
        /// </summary>
        public static (double upper, double lower) BandEdges(double fc, double fw)
        {
            double ww = 2 * Math.PI * fw;
            double lower = 2 * Math.PI * fc - ww / 2;
            if (lower < 1e-8)
                lower = 1e-8;
            return (Math.Min(lower + ww, Math.PI - 1e-8), lower);
        }

        /// <summary>An edge frequency in cycles per sample must lie strictly between 0 and half the rate.</summary>
        public static void CheckEdge(double fc, string name)
        {
            if (!(fc > 0 && fc < 0.5))
                throw new ArgumentOutOfRangeException(name, fc, "The frequency must lie strictly between 0 and half the sample rate.");
        }

        public static void CheckBand(double fc, double fw)
        {
            CheckEdge(fc, "centerFrequency");
            if (!(fw > 0 && fw < 0.5))
                throw new ArgumentOutOfRangeException("widthFrequency", fw, "The band width must lie strictly between 0 and half the sample rate.");
        }

        public static void CheckRate(double sampleRate)
        {
            if (!(sampleRate > 0) || !double.IsFinite(sampleRate))
                throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be a positive number.");
        }
    }
}

using System.Numerics;
using System.Text;

namespace FilterDesign
{
    /// <summary>
    /// A chain of biquads. The double path (doFilter) serves design and analysis; the float copy made by
    /// initFasterFilter is what the audio threads run, with its own state.
    /// </summary>
    public sealed class Cascade
    {
        // Float layout of one section: a0, a1, a2, b1, b2, b0, then the two state values.
        const int A1 = 1, A2 = 2, B1 = 3, B2 = 4, B0 = 5, S1 = 6, S2 = 7;

        public Biquad[] biquads;
        public int stages;
        public double m_normalW;
        public double m_normalGain = 1;
        public double m_gainDB;

        public int bcount;
        public float[][] states = [];

        /// <summary>One explicit section: a0 is kept and the other five are divided by it; no normalisation.</summary>
        public Cascade(float a0, float a1, float a2, float b0, float b1, float b2)
        {
            stages = 1;
            biquads = [new Biquad()];
            biquads[0].setCoefficients(a0, a1, a2, b0, b1, b2);
            initFasterFilter();
        }

        /// <summary>The sections of a digital design, scaled so the response at its normalisation angle is its gain.</summary>
        public Cascade(FilterClass design)
        {
            if (design.getNumPoles() < 1)
                throw new ArgumentException("The design has no poles.", nameof(design));
            stages = design.getNumPairs();
            biquads = new Biquad[stages];
            for (int i = 0; i < stages; i++)
            {
                biquads[i] = new Biquad();
                biquads[i].setPoleZeroPair(design.getPair(i));
            }
            m_normalW = design.m_normalW;
            m_normalGain = design.m_normalGain;
            m_gainDB = design.m_gainDb;
            double gain = response(m_normalW / (2 * Math.PI)).Magnitude;
            if (!(gain > 0) || !double.IsFinite(gain))
                throw new ArgumentException("The design has no finite gain at its normalisation frequency.", nameof(design));
            biquads[0].scale(m_normalGain / gain);
            initFasterFilter();
        }

        public double doFilter(double x)
        {
            double y = x;
            for (int i = 0; i < stages; i++)
                y = biquads[i].DF2(y);
            return y;
        }

        public float fasterFilter(float x)
        {
            float y = x;
            for (int i = 0; i < bcount; i++)
                y = Section(states[i], y);
            return y;
        }

        public void fasterFilterArray(float[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            fasterFilterSpan(data);
        }

        /// <summary>
        /// The float fast path over a run of samples in place. Each section runs over the whole run before the
        /// next, its coefficients and state held in locals: a section's output depends only on its own input
        /// and state, so the values are those of sample-by-sample filtering, without its loads and stores of
        /// every section's state for every sample.
        /// </summary>
        public void fasterFilterSpan(Span<float> data)
        {
            for (int i = 0; i < bcount; i++)
            {
                float[] s = states[i];
                float a1 = s[A1], a2 = s[A2], b0 = s[B0], b1 = s[B1], b2 = s[B2], s1 = s[S1], s2 = s[S2];
                for (int n = 0; n < data.Length; n++)
                {
                    float w = data[n] - a1 * s1 - a2 * s2;
                    data[n] = b0 * w + b1 * s1 + b2 * s2;
                    s2 = s1;
                    s1 = w;
                }
                s[S1] = s1;
                s[S2] = s2;
            }
        }

        static float Section(float[] s, float x)
        {
            float w = x - s[A1] * s[S1] - s[A2] * s[S2];
            float y = s[B0] * w + s[B1] * s[S1] + s[B2] * s[S2];
            s[S2] = s[S1];
            s[S1] = w;
            return y;
        }

        public void initFasterFilter()
        {
            bcount = stages;
            states = new float[bcount][];
            for (int i = 0; i < bcount; i++)
            {
                Biquad b = biquads[i];
                states[i] = [(float)b.m_a0, (float)b.m_a1, (float)b.m_a2, (float)b.m_b1, (float)b.m_b2, (float)b.m_b0, 0, 0];
            }
        }

        public void resetDelays()
        {
            for (int i = 0; i < stages; i++)
                biquads[i].Reset();
        }

        /// <summary>Complex response at a frequency given as a fraction of the sample rate.</summary>
        public Complex response(double normalizedFrequency)
        {
            double w = 2 * Math.PI * normalizedFrequency;
            Complex czn1 = Complex.FromPolarCoordinates(1, -w);
            Complex czn2 = Complex.FromPolarCoordinates(1, -2 * w);
            Complex ch = Complex.One;
            Complex cbot = Complex.One;
            for (int i = 0; i < stages; i++)
            {
                // The stored coefficients are already divided by a0, so they are used as they stand.
                Biquad s = biquads[i];
                Complex ct = s.m_b0;
                ct = addmul(ct, s.m_b1, czn1);
                ct = addmul(ct, s.m_b2, czn2);
                Complex cb = Complex.One;
                cb = addmul(cb, s.m_a1, czn1);
                cb = addmul(cb, s.m_a2, czn2);
                ch *= ct;
                cbot *= cb;
            }
            return ch / cbot;
        }

        public string showCoefs()
        {
            var text = new StringBuilder();
            for (int i = 0; i < stages; i++)
                text.Append(biquads[i].stringCoefs(i));
            return text.ToString();
        }

        public static Complex addmul(Complex c, double v, Complex c1) => c + v * c1;
    }
}

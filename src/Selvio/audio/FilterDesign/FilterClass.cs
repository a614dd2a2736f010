/*
 * Builds analog low-pass prototypes as pole-zero pairs, and also serves as the container that a
 * frequency transform fills with digital roots. A design method resets m_numpoles to 0, appends
 * conjugate pairs, then the lone real root of an odd order, and records in m_normalW and
 * m_normalGain where the gain is pinned. The elliptic path runs through shared work arrays: zeros
 * from the sn series, two polynomials from calcfz and calcqz, then poles from the factors findfact
 * splits off their sum. These steps overwrite each other's arrays, so their order is fixed and one
 * instance must not run two designs at once.
 */
using System.Numerics;

namespace FilterDesign
{
    /// <summary>
    /// A filter as a list of pole-zero pairs: either an analog low-pass prototype (edge at 1 rad/s)
    /// or the digital design a transform made from one.
    /// </summary>
    public sealed class FilterClass
    {
        /// <summary>The working arrays hold the polynomials of a design up to this order.</summary>
        public const int MaxOrder = 12;

        /// <summary>
        /// Thirteen slots hold 26 poles, enough for an order 12 prototype whose roots a band
        /// transform doubles to 24.
        /// </summary>
        const int PairSlots = 13;
        /// <summary>
        /// The elliptic polynomials are indexed by even powers up to twice the order, so order 12
        /// needs indices 0 to 24.
        /// </summary>
        const int WorkLength = 25;

        // Bairstow stops refining a factor after this many steps; the reached estimate is kept.
        const int MaxBairstowSteps = 10000;

        public PoleZeroPair[] m_pairs = new PoleZeroPair[PairSlots];
        /// <summary>
        /// Stays at -1 until a design or a transform sets it to 0; the add methods refuse to run
        /// before that.
        /// </summary>
        public int m_numpoles = -1;
        /// <summary>
        /// Angular frequency, from 0 to pi, at which the finished filter must have the gain
        /// m_normalGain.
        /// </summary>
        public double m_normalW;
        public double m_normalGain = 1;

        /// <summary>
        /// The last design's parameters, compared on the next call so that an unchanged request
        /// returns early.
        /// </summary>
        public double m_rippleDb;
        public double m_rolloff;
        public double m_gainDb;

        /// <summary>
        /// Elliptic integrals of the modulus 1/xi and of its complement; calcsn reads both, so they
        /// must be set before the zeros are computed.
        /// </summary>
        public double m_K;
        public double m_Kprime;
        public double m_e;
        /// <summary>
        /// Order bookkeeping for the elliptic steps: order 5 gives m_nin = 1, m_n2 = 2, m_m = 5 and
        /// m_em = 4.
        /// </summary>
        public int m_nin;
        public int m_m;
        public int m_n2;
        public int m_em;

        public double[] m_zeros = new double[WorkLength];
        /// <summary>
        /// m_a1, m_b1 and m_c1 are scratch for several steps: prodpoly overwrites the first two and
        /// findfact all three.
        /// </summary>
        public double[] m_c1 = new double[WorkLength];
        public double[] m_b1 = new double[WorkLength];
        public double[] m_a1 = new double[WorkLength];
        public double[] m_d1 = new double[WorkLength];
        public double[] m_q1 = new double[WorkLength];
        public double[] m_z1 = new double[WorkLength];
        public double[] m_s1 = new double[WorkLength];
        public double[] m_p = new double[WorkLength];
        public double[] m_zw1 = new double[WorkLength];
        public double[] m_zf1 = new double[WorkLength];
        public double[] m_zq1 = new double[WorkLength];
        public double[] m_rootR = new double[WorkLength];
        public double[] m_rootI = new double[WorkLength];

        /// <summary>
        /// Marks a zero at infinity; the low-pass map sends it to -1 and the high-pass map to 1.
        /// </summary>
        static readonly Complex Infinity = new(double.PositiveInfinity, 0);

        public FilterClass()
        {
            for (int i = 0; i < PairSlots; i++)
                m_pairs[i] = new PoleZeroPair();
        }

        public int getNumPoles() => m_numpoles;

        /// <summary>
        /// Rounds up so that a lone root counts as a pair: 5 poles occupy 3 slots, and an unstarted
        /// list gives 0.
        /// </summary>
        public int getNumPairs() => (m_numpoles + 1) / 2;

        public PoleZeroPair getPair(int i) => m_pairs[i];

        // ---- pole list ----

        public void add(Complex pole, Complex zero)
        {
            CheckRoom(1);
            // The slot is half the pole count, so a lone root must come last: after 4 poles it
            // takes slot 2, and with 5 poles the next add would land in slot 2 again.
            m_pairs[m_numpoles / 2] = new PoleZeroPair(pole, zero);
            m_numpoles += 1;
        }

        public void addPoleZeroConjugatePairs(Complex pole, Complex zero)
        {
            CheckRoom(2);
            // The caller passes one root of each pair and the mirror image is derived here, which
            // keeps the section's coefficients real.
            m_pairs[m_numpoles / 2] = new PoleZeroPair(pole, zero, Complex.Conjugate(pole), Complex.Conjugate(zero));
            m_numpoles += 2;
        }

        public void add(ComplexPair poles, ComplexPair zeros)
        {
            CheckRoom(2);
            m_pairs[m_numpoles / 2] = new PoleZeroPair(poles.a, zeros.a, poles.b, zeros.b);
            m_numpoles += 2;
        }

        void CheckRoom(int count)
        {
            if (m_numpoles < 0)
                throw new InvalidOperationException("The pole list has not been started.");
            if (m_numpoles + count > 2 * PairSlots)
                throw new InvalidOperationException("The pole list is full.");
        }

        // ---- Butterworth ----

        public void butterlowdesign(int numPoles)
        {
            CheckOrder(numPoles);
            // An equal pole count keeps the pairs already in the list.
            if (numPoles == m_numpoles)
                return;
            m_numpoles = 0;
            int pairs = numPoles / 2;
            for (int k = 1; k <= pairs; k++)
            {
                // Spaces the poles evenly on the left half of the unit circle, upper half only:
                // order 4 gives 112.5 and 157.5 degrees, and the conjugates fill the rest.
                Complex c = Complex.FromPolarCoordinates(1, (2 * k - 1) * Math.PI / (2.0 * numPoles) + Math.PI / 2);
                addPoleZeroConjugatePairs(c, Infinity);
            }
            if ((numPoles & 1) == 1)
                add(new Complex(-1, 0), Infinity);
            m_normalW = 0;
            m_normalGain = 1;
        }

        public void butterlowshelfdesign(int numPoles, double gainDb)
        {
            CheckOrder(numPoles);
            if (!double.IsFinite(gainDb))
                throw new ArgumentOutOfRangeException(nameof(gainDb), gainDb, "The shelf gain must be a finite number of dB.");
            if (numPoles == m_numpoles && gainDb == m_gainDb)
                return;
            m_gainDb = gainDb;
            m_numpoles = 0;
            // The shelf is pinned to gain 1 at pi, the far end from its raised or lowered part, so
            // the full shelf gain appears at frequency 0.
            m_normalW = Math.PI;
            m_normalGain = 1;
            // Poles get radius 1/g and zeros radius g, so the gain at 0 is g to the power 2n.
            // Order 1 with 12 dB gives g = 1.995, a pole at -0.501, a zero at -1.995 and their
            // ratio 3.98, which is 12 dB.
            double g = Math.Pow(Math.Pow(10, gainDb / 20), 1.0 / (2 * numPoles));
            int pairs = numPoles / 2;
            for (int k = 1; k <= pairs; k++)
            {
                double theta = Math.PI * (0.5 - (2 * k - 1) / (2.0 * numPoles));
                Complex dir = Complex.FromPolarCoordinates(1, theta);
                addPoleZeroConjugatePairs(-(1 / g) * dir, -g * dir);
            }
            if ((numPoles & 1) == 1)
                add(new Complex(-1 / g, 0), new Complex(-g, 0));
        }

        // ---- elliptic ----

        public void ellipdesign(int numPoles, double rippleDb, double rolloff)
        {
            CheckOrder(numPoles);
            // Beyond these limits the stopband edge 5 e^(rolloff - 1) + 1 rounds to 1 or to infinity in
            // double precision and the factoring no longer gives the requested passband.
            if (!(rippleDb > 0 && rippleDb <= 40))
                throw new ArgumentOutOfRangeException(nameof(rippleDb), rippleDb, "The passband ripple must be more than 0 and at most 40 dB.");
            if (!(rolloff >= -12 && rolloff <= 40))
                throw new ArgumentOutOfRangeException(nameof(rolloff), rolloff, "The rolloff must lie between -12 and 40.");
            if (numPoles == m_numpoles && rippleDb == m_rippleDb && rolloff == m_rolloff)
                return;

            m_rippleDb = rippleDb;
            m_rolloff = rolloff;
            m_numpoles = 0;

            int n = numPoles;
            // Squared ripple factor: 3.01 dB gives about 1, which means half power at the passband
            // edge.
            double e2 = Math.Pow(10, rippleDb / 10) - 1;
            // Stopband edge relative to the passband edge at 1 rad/s; a larger rolloff moves it
            // further out, and it stays above 1.
            double xi = 5 * Math.Exp(rolloff - 1) + 1;
            m_K = ellipticK(1 / xi);
            m_Kprime = ellipticK(Math.Sqrt(1 - 1 / (xi * xi)));

            // Even orders sample sn at odd multiples of K/n, odd orders at even multiples: order 4
            // uses K/4 and 3K/4, order 3 uses 2K/3.
            int v = (n & 1) == 0 ? 1 : 0;
            m_n2 = n / 2;
            for (int i = 1; i <= m_n2; i++)
            {
                double u = (2 * i - v) * m_K / n;
                // Undoing the scale of calcsn leaves sn/xi, so the zero lies at xi/sn(u), at or
                // beyond the stopband edge.
                double s = calcsn(u) * 2 * Math.PI / m_K;
                m_zeros[i - 1] = 1 / s;
            }
            m_zeros[m_n2] = double.PositiveInfinity;

            m_nin = n % 2;
            int h = m_n2;
            for (int i = 1; i <= h; i++)
            {
                // Reads the zeros backwards, because they were stored from the farthest to the
                // nearest; m_z1 counts from 1.
                double f = m_zeros[h - i];
                m_z1[i] = Math.Sqrt(1 - 1 / (f * f));
            }
            m_m = m_nin + 2 * h;
            m_em = 2 * (m_m / 2);
            m_e = Math.Sqrt(e2);

            calcfz();
            calcqz();
            // For an odd order calcfz stops two indices short of 2 * m_m, so the top term is
            // cleared here or a leftover value would enter the sum.
            if (m_em < m_m)
                m_c1[2 * m_m] = 0;
            // Reverses the order, since the polynomials are built lowest power first and findfact
            // expects the highest power in m_a1[0].
            for (int j = 0; j <= 2 * m_m; j += 2)
                m_a1[m_m - j / 2] = m_c1[j] + m_d1[j];

            double a0 = findfact(m_m);

            double fb = 1 / (2 * Math.PI);
            for (int r = 1; r <= m_em / 2; r++)
            {
                // The polynomials were built in a variable scaled by 10, so the linear coefficient
                // is divided by 10 and the constant one by 100.
                m_p[r] /= 10;
                m_q1[r] /= 100;
                // With z = 1 + 1/s^2, the factor z^2 + pz + q becomes d*s^4 + (2 + p)*s^2 + 1. The
                // product of its four roots is 1/d, so each pole has modulus d^(-1/4); the Q below
                // follows from the s^2 term.
                double d = 1 + m_p[r] + m_q1[r];
                double B = (1 + m_p[r] / 2) * fb * fb / d;
                m_zf1[r] = fb / Math.Pow(d, 0.25);
                m_zq1[r] = 1 / Math.Sqrt(Math.Abs(2 * (1 - B / (m_zf1[r] * m_zf1[r]))));
                m_zw1[r] = 2 * Math.PI * m_zf1[r];
                double zw = m_zw1[r];
                double zq = m_zq1[r];
                m_rootR[r] = -zw / (2 * zq);
                m_rootI[r] = Math.Sqrt(Math.Abs(zw * zw / (zq * zq) - 4 * zw * zw)) / 2;
                // Each factor also takes one imaginary-axis zero pair, in the order in which
                // findfact delivered the factors.
                addPoleZeroConjugatePairs(new Complex(m_rootR[r], m_rootI[r]), new Complex(0, m_zeros[r - 1]));
            }

            // Nonzero only for an odd order. At order 1, a0 is 10(1 + e2), so the pole comes out
            // at -1/e; it is added last, as the pair layout requires.
            if (a0 != 0)
            {
                m_rootR[0] = -2 * Math.PI * Math.Sqrt(fb * fb / (0.1 * a0 - 1));
                m_rootI[0] = 0;
                add(new Complex(m_rootR[0], 0), Infinity);
            }

            m_normalW = 0;
            // An even order starts at the bottom of the ripple at frequency 0, an odd one at its
            // top: 1 dB ripple gives 0.891 for even orders.
            m_normalGain = (n & 1) == 1 ? 1 : Math.Pow(10, -rippleDb / 20);
        }

        /// <summary>Complete elliptic integral of the first kind of modulus k, by the arithmetic-geometric mean.</summary>
        public double ellipticK(double k)
        {
            double a = Math.Sqrt(1 - k * k);
            double b = 1;
            double g = 1 - a;
            while (true)
            {
                // Half the gap and the mean are both taken from the old a and b, before either is
                // replaced.
                double d = (b - a) / 2;
                double e = (a + b) / 2;
                a = Math.Sqrt(a * b);
                b = e;
                // The gap shrinks with each round until rounding stops it; then the mean has
                // converged and K is pi/(2e).
                if (d < g)
                    g = d;
                else
                    return Math.PI / (2 * e);
            }
        }

        /// <summary>The nome series of the Jacobi sn, scaled by kK/(2 pi).</summary>
        public double calcsn(double u)
        {
            double q = Math.Exp(-Math.PI * m_Kprime / m_K);
            double sum = 0;
            for (int m = 0; ; m++)
            {
                double w = Math.Pow(q, m + 0.5);
                sum += w * Math.Sin((2 * m + 1) * (Math.PI / 2) * u / m_K) / (1 - Math.Pow(q, 2 * m + 1));
                // The weight falls by the factor q per term, so the sum ends once it is
                // negligible; the cap bounds the loop when q is close to 1.
                if (w < 1e-7 || m > 1000)
                    return sum;
            }
        }

        public void calcfz()
        {
            // Multiplies out each m_z1 root twice, plus one root of 1 for an odd order, then keeps
            // the even powers scaled by m_e and squares them into m_c1.
            int i = 1;
            if (m_nin == 1)
                m_s1[i++] = 1;
            for (; i <= m_nin + m_n2; i++)
                m_s1[i] = m_z1[i - m_nin];
            for (; i <= m_nin + 2 * m_n2; i++)
                m_s1[i] = m_z1[i - m_nin - m_n2];
            prodpoly(m_nin + 2 * m_n2);
            for (i = 0; i <= m_em; i += 2)
                m_a1[i] = m_e * m_b1[i];
            for (i = 0; i <= 2 * m_em; i += 2)
                calcfz2(i);
        }

        public void calcfz2(int i)
        {
            // These limits keep both j and i - j within 0..m_em, where calcfz has just filled
            // m_a1.
            int jr = Math.Max(0, i - m_em);
            int jt = Math.Min(i, m_em);
            double sum = 0;
            // One coefficient of the squared polynomial; the power of ten moves it to the scaled
            // variable that calcqz uses through its factor -10.
            for (int j = jr; j <= jt; j += 2)
                sum += m_a1[j] * m_a1[i - j] * Math.Pow(10, m_m - i / 2);
            m_c1[i] = sum;
        }

        public void calcqz()
        {
            // Runs after calcfz because it replaces m_s1, m_a1 and m_b1; the result goes to the
            // even indices of m_d1 to line up with m_c1.
            int i = 1;
            if (m_nin == 1)
                m_s1[i++] = -10;
            for (; i <= m_nin + m_n2; i++)
                m_s1[i] = -10 * m_z1[i - m_nin] * m_z1[i - m_nin];
            for (; i <= m_nin + 2 * m_n2; i++)
                m_s1[i] = m_s1[i - m_n2];
            prodpoly(m_m);
            int dd = m_nin == 1 ? -1 : 1;
            for (i = 0; i <= m_m; i++)
                m_d1[2 * i] = dd * m_b1[i];
        }

        /// <summary>Coefficients, lowest power first, of the product of (z + s_i) for i = 1..sn.</summary>
        public void prodpoly(int sn)
        {
            // Starts from the first factor and multiplies in one more per round. For s = 2, 3 it
            // goes from 2, 1 to 6, 5, 1, meaning z^2 + 5z + 6.
            m_b1[0] = m_s1[1];
            m_b1[1] = 1;
            for (int j = 2; j <= sn; j++)
            {
                m_a1[0] = m_s1[j] * m_b1[0];
                for (int i = 1; i <= j - 1; i++)
                    m_a1[i] = m_b1[i - 1] + m_s1[j] * m_b1[i];
                for (int i = 0; i != j; i++)
                    m_b1[i] = m_a1[i];
                m_b1[j] = 1;
            }
        }

        /// <summary>
        /// Splits the polynomial in m_a1 (highest power first) into quadratic factors (m_p, m_q1) by
        /// Bairstow's method; returns the negated root of a remaining linear factor, else 0.
        /// </summary>
        public double findfact(int t)
        {
            double[] a = m_a1, b = m_b1, c = m_c1;
            // The recurrences below assume a leading coefficient of 1, so a[0] must not be zero on
            // entry.
            for (int i = 1; i <= t; i++)
                a[i] /= a[0];
            a[0] = b[0] = c[0] = 1;
            int i1 = 0;
            // Each round removes two degrees: 5 goes to 3 and then 1, which leaves a linear
            // factor, while 4 goes to 2, which is itself the last factor.
            while (t > 2)
            {
                double p = 0, q = 0;
                for (int step = 0; step < MaxBairstowSteps; step++)
                {
                    // b holds the quotient of a by z^2 + pz + q, with the remainder in its last
                    // two terms; c repeats the division on b to supply the derivatives for the
                    // Newton step.
                    b[1] = a[1] - p;
                    c[1] = b[1] - p;
                    for (int i = 2; i <= t; i++)
                        b[i] = a[i] - p * b[i - 1] - q * b[i - 2];
                    for (int i = 2; i < t; i++)
                        c[i] = b[i] - p * c[i - 1] - q * c[i - 2];
                    double D = c[t - 2] * c[t - 2] + c[t - 3] * (b[t - 1] - c[t - 1]);
                    // A singular step would divide by zero, so a small value stands in and moves
                    // the estimate on.
                    if (D == 0)
                        D = 1e-3;
                    double dp = (b[t - 1] * c[t - 2] - b[t] * c[t - 3]) / D;
                    double dq = (b[t] * c[t - 2] - b[t - 1] * (c[t - 1] - b[t - 1])) / D;
                    p += dp;
                    q += dq;
                    if (Math.Abs(dp + dq) < 1e-6)
                        break;
                }
                i1++;
                m_p[i1] = p;
                m_q1[i1] = q;
                a[1] = a[1] - p;
                t -= 2;
                // Ascending order matters: each coefficient of the reduced polynomial uses the two
                // already reduced ones before it.
                for (int i = 2; i <= t; i++)
                    a[i] = a[i] - p * a[i - 1] - q * a[i - 2];
                if (t <= 2)
                    break;
            }
            if (t == 2)
            {
                i1++;
                m_p[i1] = a[1];
                m_q1[i1] = a[2];
            }
            if (t == 1)
                return -a[1];
            return 0;
        }

        /// <summary>
        /// Runs before a design touches any state, so a rejected order leaves the previous design
        /// intact.
        /// </summary>
        static void CheckOrder(int numPoles)
        {
            if (numPoles < 1 || numPoles > MaxOrder)
                throw new ArgumentOutOfRangeException(nameof(numPoles), numPoles, $"The filter order must be between 1 and {MaxOrder}.");
        }
    }
}

/*
 * Checks the elliptic and Butterworth designs, and the Cascade that runs them, against values
 * computed independently in FilterDesignReference or worked out by hand. The design tests evaluate
 * the cascade's complex response directly, so they need no signal; the reference maps each digital
 * frequency back to the analog prototype, where the exact curve is known. Separate tests then push
 * samples through doFilter and fasterFilter to tie the running filters to that response. Those
 * calls change the delays held in the cascade, so their order matters, while reading the response
 * does not depend on it. The last theory covers arguments the designs must refuse.
 */
using System.Numerics;
using FilterDesign;
using static SelvioTests.audio.FilterDesignReference;

namespace SelvioTests.audio;

public class FilterDesignTests
{
    /// <summary>
    /// The response takes cycles per sample, so 0.5 is the Nyquist frequency and 500 Hz at 16000 Hz
    /// is 0.03125.
    /// </summary>
    static double GainDb(Cascade c, double hz, double rate) => Db(c.response(hz / rate).Magnitude);

    /// <summary>
    /// For low-pass and high-pass, f is the passband edge and width is ignored, which is why the
    /// table gives 0 there; for the two band kinds f is the centre. Band-stop is the default arm,
    /// so a new Kind would silently be built as one.
    /// </summary>
    static Cascade Elliptic(Kind kind, int n, double rate, double f, double width, double rp, double rolloff) => kind switch
    {
        Kind.LowPass => ellipticfilter.LowPassSetup(n, rate, f, rp, rolloff),
        Kind.HighPass => ellipticfilter.HighPassSetup(n, rate, f, rp, rolloff),
        Kind.BandPass => ellipticfilter.BandPassSetup(n, rate, f, width, rp, rolloff),
        _ => ellipticfilter.BandStopSetup(n, rate, f, width, rp, rolloff),
    };

    [Fact]
    public void VoiceHighPassHasThePublishedSectionAndEdges()
    {
        Cascade c = ellipticfilter.HighPassSetup(2, 16000, 500, 0.25, 2);

        Assert.Equal(1, c.stages);
        Biquad s = c.biquads[0];
        // Listed as b0, b1, b2, a0, a1, a2, matching the array below. The figures carry four
        // decimals, so the comparison goes no further.
        double[] expected = [0.8931, -1.7861, 0.8931, 1, -1.8298, 0.8467];
        double[] actual = [s.b0, s.b1, s.b2, s.a0, s.a1, s.a2];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], actual[i], 4);
        Assert.Equal(-0.25, GainDb(c, 500, 16000), 2);
        // An integer third argument rounds both sides to that many decimals, so 0 accepts anything
        // that rounds to -6 dB. A double there, as in the tests below, is an absolute tolerance
        // instead.
        Assert.Equal(-6, GainDb(c, 250, 16000), 0);
    }

    [Fact]
    public void LowCutAt75HzHasItsEdgeTransitionAndNyquistGain()
    {
        Cascade c = ellipticfilter.HighPassSetup(2, 16000, 75, 1, 3);

        Assert.Equal(-1, GainDb(c, 75, 16000), 2);
        Assert.Equal(-11.4, GainDb(c, 37.5, 16000), 0.15);
        // A high-pass puts the prototype's zero frequency at Nyquist, and an even-order elliptic
        // prototype sits at the bottom of its ripple there. With 1 dB of ripple the gain is
        // 10^(-1/20), about 0.891, and not 1.
        Assert.Equal(Math.Pow(10, -1 / 20.0), c.response(0.5).Magnitude, 9);
    }

    [Fact]
    public void SixthOrderLowPassAt48kHasThreeSectionsAndItsEdge()
    {
        Cascade c = ellipticfilter.LowPassSetup(6, 48000, 7000, 1, 3);

        Assert.Equal(3, c.stages);
        Assert.Equal(-1, GainDb(c, 7000, 48000), 2);
        Assert.Equal(-28, GainDb(c, 8750, 48000), 0.6);
    }

    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(3, 0.5)]
    [InlineData(5, 3.0)]
    [InlineData(2, 1.0)]
    [InlineData(4, 0.5)]
    [InlineData(8, 3.0)]
    public void EllipticLowPassDcGainDependsOnOrderParity(int n, double rp)
    {
        Cascade c = ellipticfilter.LowPassSetup(n, 16000, 3000, rp, 2);
        // An odd order starts at the top of the ripple and an even order at the bottom: order 3
        // gives exactly 1 at DC, while order 2 with 1 dB gives about 0.891.
        double expected = n % 2 == 1 ? 1 : Math.Pow(10, -rp / 20);
        Assert.Equal(expected, c.response(0).Magnitude, 9);
    }

    public static TheoryData<Kind, int, double, double, double, double, double> EllipticTable => new()
    {
        // kind, order, rate, frequency (edge or centre), width, ripple dB, rolloff
        { Kind.LowPass, 1, 16000, 2000, 0, 1, 1 },
        { Kind.LowPass, 2, 16000, 3000, 0, 0.5, 0 },
        { Kind.LowPass, 3, 16000, 4000, 0, 1, 0 },
        { Kind.LowPass, 4, 48000, 7000, 0, 0.1, 1 },
        { Kind.LowPass, 5, 44100, 8000, 0, 1, 1 },
        { Kind.LowPass, 6, 48000, 7000, 0, 1, 3 },
        { Kind.LowPass, 7, 48000, 7500, 0, 0.2, 0 },
        { Kind.LowPass, 8, 48000, 7000, 0, 0.5, 0.5 },
        { Kind.LowPass, 10, 96000, 7000, 0, 1, 0 },
        { Kind.LowPass, 12, 96000, 5000, 0, 0.5, 0 },
        // the limits of the accepted ripple and rolloff
        { Kind.LowPass, 7, 16000, 3000, 0, 0.5, -3 },
        { Kind.LowPass, 4, 16000, 3000, 0, 0.5, -10 },
        { Kind.LowPass, 12, 16000, 3000, 0, 0.5, -12 },
        { Kind.LowPass, 12, 16000, 3000, 0, 0.5, 10 },
        { Kind.LowPass, 12, 16000, 3000, 0, 40, 0 },
        { Kind.LowPass, 12, 16000, 3000, 0, 0.001, 0 },
        { Kind.HighPass, 2, 16000, 100, 0, 1, 6 },
        { Kind.HighPass, 2, 16000, 75, 0, 1, 12 },
        { Kind.HighPass, 2, 16000, 500, 0, 0.25, 2 },
        { Kind.HighPass, 3, 16000, 300, 0, 1, 0 },
        { Kind.HighPass, 4, 16000, 1000, 0, 0.5, 1 },
        { Kind.HighPass, 9, 48000, 2000, 0, 1, 0 },
        { Kind.BandPass, 2, 16000, 1000, 400, 1, 1 },
        { Kind.BandPass, 3, 16000, 2000, 1000, 0.5, 0 },
        { Kind.BandPass, 4, 48000, 5000, 2000, 1, 2 },
        { Kind.BandPass, 5, 16000, 4000, 2000, 1, 0.5 },
        { Kind.BandStop, 2, 16000, 1000, 400, 1, 1 },
        { Kind.BandStop, 3, 16000, 5000, 1000, 0.5, 0 },
        { Kind.BandStop, 4, 48000, 12000, 3000, 1, 2 },
        { Kind.BandStop, 5, 16000, 3000, 2000, 1, 0.5 },
    };

    /// <summary>
    /// An elliptic design is fixed by its bounds: a passband between 0 and -Rp dB touching both, -Rp at
    /// the edge, and a stopband at or under the attenuation the degree equation gives, which it reaches.
    /// </summary>
    [Theory]
    [MemberData(nameof(EllipticTable))]
    public void EllipticDesignsKeepTheirRippleAndStopbandBounds(Kind kind, int n, double rate, double f, double width, double rp, double rolloff)
    {
        Cascade c = Elliptic(kind, n, rate, f, width, rp, rolloff);
        double edge = 2 * Math.PI * f / rate;
        (double lower, double upper) = BandEdges(f, width, rate);
        // The rolloff sets how close the stopband lies to the passband edge: 1 gives 6 times the
        // edge, 0 about 2.84 times, and -12 only about 1.00001 times.
        double xi = Selectivity(rolloff);
        double stopDb = EllipticStopbandDb(n, rp, xi);
        double G(double w) => Db(c.response(w / (2 * Math.PI)).Magnitude);

        // Each section holds two poles, except that an odd low-pass or high-pass has one
        // first-order section. Order 7 low-pass: 4 sections, 8 - 1 = 7. The band kinds double the
        // order, so order 3 band-pass has 3 sections and 6 poles, with nothing to subtract.
        Assert.Equal(kind is Kind.BandPass or Kind.BandStop ? 2 * n : n, c.stages * 2 - (n % 2 == 1 && kind is Kind.LowPass or Kind.HighPass ? 1 : 0));

        double passMax = double.MinValue, passMin = double.MaxValue;
        for (int i = 0; i <= 2000; i++)
        {
            // Stepping in prototype frequency from 0 to the edge at 1 lets one loop serve all four
            // kinds. At 0 the high-pass and band-stop maps divide by zero, but the infinity passes
            // through Atan and lands on Nyquist, and for band-stop also on DC.
            double omega = i / 2000.0;
            foreach (double w in DigitalAngles(kind, omega, edge, lower, upper))
            {
                double g = G(w);
                passMax = Math.Max(passMax, g);
                passMin = Math.Min(passMin, g);
            }
        }
        // Both ranges are two-sided, so the response must reach the top and the bottom of the
        // ripple as well as stay within them. The wider inner margin of 0.02 dB allows for a sweep
        // that steps just past a peak.
        Assert.InRange(passMax, -0.02, 0.005);
        Assert.InRange(passMin, -rp - 0.005, -rp + 0.02);
        foreach (double w in DigitalAngles(kind, 1, edge, lower, upper))
            Assert.Equal(-rp, G(w), 2);

        double stopMax = double.MinValue;
        for (int i = 0; i <= 4000; i++)
        {
            // Logarithmic steps from the stopband edge to 1000 times it, each about 0.17 % above
            // the last, so the points are densest near the edge, where the ripples crowd together.
            double omega = xi * Math.Pow(1000, i / 4000.0);
            foreach (double w in DigitalAngles(kind, omega, edge, lower, upper))
                stopMax = Math.Max(stopMax, G(w));
        }
        // Past about 120 dB the double-precision response itself is only good to a fraction of a percent.
        double stopTolerance = stopDb > 120 ? 0.01 * stopDb : 0.05;
        Assert.True(stopMax <= -stopDb + stopTolerance, $"stopband reaches {stopMax:F2} dB, bound {-stopDb:F2} dB");
        // The lower limit catches a design that attenuates more than the order allows for, which
        // would mean its ripple or edge is not the one requested.
        Assert.True(stopMax >= -stopDb - 0.5, $"stopband peak {stopMax:F2} dB, expected near {-stopDb:F2} dB");
    }

    public static TheoryData<int, double, double> ButterworthTable => new()
    {
        { 1, 16000, 1000 }, { 2, 16000, 100 }, { 3, 16000, 4000 }, { 4, 48000, 7000 },
        { 5, 44100, 15000 }, { 8, 16000, 2500 }, { 12, 48000, 1000 },
    };

    [Theory]
    [MemberData(nameof(ButterworthTable))]
    public void ButterworthMatchesTheAnalogPrototypeAfterPrewarping(int n, double rate, double fc)
    {
        Cascade lp = butterfilter.LowPass(n, rate, fc);
        Cascade hp = butterfilter.HighPass(n, rate, fc);
        // The bilinear transform maps frequency f to tan(pi f / rate), so dividing by the same
        // tangent at the cutoff gives the prototype frequency, with 1 at the cutoff.
        double tc = Math.Tan(Math.PI * fc / rate);

        // The sweep starts one step above DC, because the high-pass ratio tc / t would divide by
        // zero there.
        for (double f = rate / 400; f < rate / 2; f += rate / 400)
        {
            double t = Math.Tan(Math.PI * f / rate);
            double lpPower = Math.Pow(lp.response(f / rate).Magnitude, 2);
            double hpPower = Math.Pow(hp.response(f / rate).Magnitude, 2);
            Assert.Equal(ButterworthPower(n, t / tc), lpPower, 1e-9);
            Assert.Equal(ButterworthPower(n, tc / t), hpPower, 1e-9);
        }
        // At the cutoff the ratio is 1 and the power is 1 / (1 + 1) for every order, hence -3.01
        // dB for both filters.
        Assert.Equal(-10 * Math.Log10(2), GainDb(lp, fc, rate), 9);
        Assert.Equal(-10 * Math.Log10(2), GainDb(hp, fc, rate), 9);
    }

    public static TheoryData<int, double, double, double> ShelfTable => new()
    {
        { 1, 16000, 500, 6 }, { 2, 16000, 1000, -12 }, { 3, 48000, 200, 9 }, { 4, 16000, 3000, -3 }, { 6, 48000, 8000, 15 },
    };

    [Theory]
    [MemberData(nameof(ShelfTable))]
    public void ShelvesMatchTheAnalogShelfAfterPrewarping(int n, double rate, double fc, double gainDb)
    {
        Cascade low = butterfilter.LowShelf(n, rate, fc, gainDb);
        Cascade high = butterfilter.HighShelf(n, rate, fc, gainDb);
        double tc = Math.Tan(Math.PI * fc / rate);

        for (double f = rate / 400; f < rate / 2; f += rate / 400)
        {
            double t = Math.Tan(Math.PI * f / rate);
            Assert.Equal(LowShelfPower(n, gainDb, t / tc), Math.Pow(low.response(f / rate).Magnitude, 2), 1e-8);
            // The high shelf is the low shelf with the frequency ratio inverted, so one reference
            // formula serves both.
            Assert.Equal(LowShelfPower(n, gainDb, tc / t), Math.Pow(high.response(f / rate).Magnitude, 2), 1e-8);
        }
        Assert.Equal(gainDb, GainDb(low, 0, rate), 6);
        Assert.Equal(0, GainDb(low, rate / 2, rate), 6);
        // With a ratio of 1 the shelf power a(a + 1) / (1 + a) reduces to a, which in decibels is
        // half the gain: a 6 dB shelf passes through 3 dB at its corner.
        Assert.Equal(gainDb / 2, GainDb(low, fc, rate), 6);
        Assert.Equal(0, GainDb(high, 0, rate), 6);
        Assert.Equal(gainDb, GainDb(high, rate / 2, rate), 6);
    }

    /// <summary>Amplitude of a sine after the filter has settled, measured over whole periods.</summary>
    static double SteadyAmplitude(Func<double, double> filter, int period, int settle)
    {
        // Correlating with sine and cosine finds the amplitude whatever phase shift the filter
        // adds: for A sin(x + p) the sums are count * A / 2 times cos p and sin p. Whole periods
        // make the cross terms cancel, and the first settle samples are filtered but not summed,
        // so the start-up transient stays out.
        double sumSin = 0, sumCos = 0;
        int periods = 20;
        for (int i = 0; i < settle + periods * period; i++)
        {
            double phase = 2 * Math.PI * i / period;
            double y = filter(Math.Sin(phase));
            if (i >= settle)
            {
                sumSin += y * Math.Sin(phase);
                sumCos += y * Math.Cos(phase);
            }
        }
        int count = periods * period;
        return 2 * Math.Sqrt(sumSin * sumSin + sumCos * sumCos) / count;
    }

    /// <summary>
    /// At 16000 Hz these periods are 200, 500 and 1000 Hz, the last being the edge of the low-pass
    /// in the list.
    /// </summary>
    [Theory]
    [InlineData(80)]
    [InlineData(32)]
    [InlineData(16)]
    public void DoubleAndFloatPathsFilterAsTheResponseSays(int period)
    {
        var designs = new[]
        {
            ellipticfilter.LowPassSetup(6, 16000, 1000, 1, 3),
            ellipticfilter.HighPassSetup(2, 16000, 300, 1, 6),
            ellipticfilter.BandPassSetup(3, 16000, 700, 400, 0.5, 1),
            butterfilter.LowShelf(2, 16000, 400, 6),
            new Cascade(2, -0.6f, 0.2f, 1, 0.5f, 0.25f),
        };
        foreach (Cascade c in designs)
        {
            double expected = c.response(1.0 / period).Magnitude;
            Assert.Equal(expected, SteadyAmplitude(c.doFilter, period, 16000), 6);
            // The single-precision path is held to three decimals, the double path above to six.
            Assert.Equal(expected, SteadyAmplitude(x => c.fasterFilter((float)x), period, 16000), 3);
        }
    }

    [Fact]
    public void ArrayPathEqualsSamplePathAndStatesAreSeparate()
    {
        var rng = new Random(7);
        float[] input = Enumerable.Range(0, 2000).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
        Cascade a = ellipticfilter.LowPassSetup(6, 16000, 3000, 1, 2);
        Cascade b = ellipticfilter.LowPassSetup(6, 16000, 3000, 1, 2);

        float[] block = (float[])input.Clone();
        // Filters in place, hence the clone: the untouched input is needed again for the other
        // cascade and for the second pass.
        a.fasterFilterArray(block);
        for (int i = 0; i < input.Length; i++)
        {
            // Halfway through, the double path of b is run and reset. The outputs must still match
            // exactly, which holds only if neither call touches the delays of the float path.
            if (i == 1000)
            {
                b.doFilter(1);
                b.resetDelays();
            }
            Assert.Equal(block[i], b.fasterFilter(input[i]));
        }

        // A fresh float path starts from rest: the same input again gives the same output again.
        a.initFasterFilter();
        float[] again = (float[])input.Clone();
        a.fasterFilterArray(again);
        Assert.Equal(block, again);
    }

    [Fact]
    public void ExplicitSectionDividesByA0AndKeepsIt()
    {
        // The arguments run a0, a1, a2, b0, b1, b2. All but a0 are stored divided by a0, so -0.6
        // becomes -0.3 and 0.25 becomes 0.125, while a0 itself stays 2.
        var c = new Cascade(2, -0.6f, 0.2f, 1, 0.5f, 0.25f);
        Biquad s = c.biquads[0];
        Assert.Equal(1, c.stages);
        Assert.Equal(2, s.a0);
        Assert.Equal(-0.3, s.a1, 7);
        Assert.Equal(0.1, s.a2, 7);
        Assert.Equal(0.5, s.b0, 7);
        Assert.Equal(0.25, s.b1, 7);
        Assert.Equal(0.125, s.b2, 7);
        // The float path has its own layout: b0 comes after b1 and b2, followed by two delays that
        // start at zero.
        Assert.Equal(new float[] { 2, -0.3f, 0.1f, 0.25f, 0.125f, 0.5f, 0, 0 }, c.states[0]);

        // Impulse through (b0 + b1 z^-1 + b2 z^-2) / (1 + a1 z^-1 + a2 z^-2) with the divided values.
        Assert.Equal(0.5, c.doFilter(1), 7);
        // Depends on the call before it: the second output is b1 times the past input minus a1
        // times the past output, 0.25 + 0.15 = 0.4.
        Assert.Equal(0.25 + 0.3 * 0.5, c.doFilter(0), 7);
        // DC gain from the same transfer function.
        Assert.Equal((0.5 + 0.25 + 0.125) / (1 - 0.3 + 0.1), c.response(0).Real, 6);
    }

    [Fact]
    public void ReverseVoiceSectionIsTheFirstOrderHighPassItSays()
    {
        var c = new Cascade(1, -0.3033f, 0, 0.6517f, -0.6517f, 0);
        // The numerator coefficients cancel at DC. At Nyquist z is -1, so they add up to 1.3034
        // over 1 + 0.3033, a gain of almost exactly 1.
        Assert.Equal(0, c.response(0).Magnitude, 9);
        Assert.Equal(2 * 0.6517 / 1.3033, c.response(0.5).Magnitude, 6);
    }

    [Fact]
    public void CoefficientTextListsEverySection()
    {
        var c = new Cascade(1, -0.5f, 0.25f, 2, 1, 0.5f);
        // The digit after b and a is the section's index, not a coefficient's, so a four-pole
        // design also lists a1. The trailing space is part of the format.
        Assert.Equal("b0 =[2,1,0.5]; a0 = [1,-0.5,0.25]; ", c.showCoefs());

        string two = ellipticfilter.LowPassSetup(4, 16000, 2000, 1, 2).showCoefs();
        Assert.StartsWith("b0 =[", two);
        Assert.Contains("; a1 = [1,", two);
        Assert.EndsWith("]; ", two);
    }

    [Fact]
    public void ComplexHelpersAndPairs()
    {
        // The first argument plus the real factor times the last: 1 + 2 * 3 = 7 and 1 + 2 * 4 = 9.
        Assert.Equal(new Complex(7, 9), Cascade.addmul(new Complex(1, 1), 2, new Complex(3, 4)));
        Assert.True(new PoleZeroPair(Complex.Zero, new Complex(0.5, 0)).isSinglePole());
        Assert.False(new PoleZeroPair(new Complex(0.5, 0), Complex.Zero).isSinglePole());
        // The four arguments alternate between pole and zero, so the third is the second pole and
        // the second is the first zero.
        var p = new PoleZeroPair(new Complex(1, 2), new Complex(3, 4), new Complex(5, 6), new Complex(7, 8));
        Assert.Equal(new Complex(5, 6), p.poles.b);
        Assert.Equal(new Complex(3, 4), p.zeros.a);
    }

    /// <summary>
    /// Each design is wrapped in a delegate so that it throws inside the assertion and not while
    /// the table is built. Several rows sit just past limits that the elliptic table shows to be
    /// accepted: order 13 against 12, ripple 41 against 40, rolloff -13 against -12. A cutoff of
    /// exactly half the rate is refused too.
    /// </summary>
    public static TheoryData<Action> BadDesigns => new()
    {
        () => ellipticfilter.LowPassSetup(0, 16000, 1000, 1, 2),
        () => ellipticfilter.LowPassSetup(13, 16000, 1000, 1, 2),
        () => ellipticfilter.LowPassSetup(4, 16000, 8000, 1, 2),
        () => ellipticfilter.LowPassSetup(4, 16000, -5, 1, 2),
        () => ellipticfilter.HighPassSetup(4, 0, 100, 1, 2),
        () => ellipticfilter.HighPassSetup(4, 16000, 100, 0, 2),
        () => ellipticfilter.HighPassSetup(4, 16000, 100, double.NaN, 2),
        () => ellipticfilter.HighPassSetup(4, 16000, 100, 1, double.PositiveInfinity),
        () => ellipticfilter.HighPassSetup(4, 16000, 100, 1, -13),
        () => ellipticfilter.HighPassSetup(4, 16000, 100, 1, 41),
        () => ellipticfilter.HighPassSetup(4, 16000, 100, 41, 2),
        () => ellipticfilter.BandPassSetup(4, 16000, 1000, 0, 1, 2),
        () => ellipticfilter.BandStopSetup(4, 16000, 9000, 100, 1, 2),
        () => butterfilter.LowPass(4, 16000, double.NaN),
        () => butterfilter.HighShelf(2, 16000, 100, double.NaN),
        () => _ = new Cascade(0, 1, 0, 1, 0, 0),
    };

    [Theory]
    [MemberData(nameof(BadDesigns))]
    public void BadArgumentsAreRefusedClearly(Action design)
    {
        // Throws demands this exact type, so a plain ArgumentException or a derived type fails the
        // test.
        Assert.Throws<ArgumentOutOfRangeException>(design);
    }
}

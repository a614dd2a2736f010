// The entry points keep the lower-case names their callers use.
#pragma warning disable CS8981
namespace FilterDesign
{
    /// <summary>Elliptic designs: passband ripple rippleDb, with the edge at the given frequency at -rippleDb.</summary>
    public static class ellipticfilter
    {
        /// <summary>
        /// The design checks order, ripple and rolloff before the transform checks the cutoff.
        /// Rolloff sets how far the stopband edge lies from the passband edge: smaller values bring
        /// it closer.
        /// </summary>
        public static Cascade LowPassSetup(int order, double sampleRate, double cutoffFrequency, double rippleDb, double rolloff)
        {
            Transforms.CheckRate(sampleRate);
            var analog = new FilterClass();
            var digital = new FilterClass();
            analog.ellipdesign(order, rippleDb, rolloff);
            _ = new LowPassTransform(cutoffFrequency / sampleRate, digital, analog);
            return new Cascade(digital);
        }

        /// <summary>
        /// The high-pass map moves the normalising frequency from 0 to pi, so an even order has its
        /// ripple-bottom gain at half the sample rate.
        /// </summary>
        public static Cascade HighPassSetup(int order, double sampleRate, double cutoffFrequency, double rippleDb, double rolloff)
        {
            Transforms.CheckRate(sampleRate);
            var analog = new FilterClass();
            var digital = new FilterClass();
            analog.ellipdesign(order, rippleDb, rolloff);
            _ = new HighPassTransform(cutoffFrequency / sampleRate, digital, analog);
            return new Cascade(digital);
        }

        /// <summary>
        /// Centre and width are both divided by the rate: 1200 Hz and 480 Hz at 48000 become 0.025
        /// and 0.01. The order is that of the prototype, and the band mapping doubles it, so order
        /// 4 yields 8 poles.
        /// </summary>
        public static Cascade BandPassSetup(int order, double sampleRate, double centerFrequency, double widthFrequency, double rippleDb, double rolloff)
        {
            Transforms.CheckRate(sampleRate);
            var analog = new FilterClass();
            var digital = new FilterClass();
            analog.ellipdesign(order, rippleDb, rolloff);
            _ = new BandPassTransform(centerFrequency / sampleRate, widthFrequency / sampleRate, digital, analog);
            return new Cascade(digital);
        }

        /// <summary>
        /// Takes the same arguments as BandPassSetup, with the order again doubled by the mapping;
        /// here the centre and width describe the band to be removed.
        /// </summary>
        public static Cascade BandStopSetup(int order, double sampleRate, double centerFrequency, double widthFrequency, double rippleDb, double rolloff)
        {
            Transforms.CheckRate(sampleRate);
            var analog = new FilterClass();
            var digital = new FilterClass();
            analog.ellipdesign(order, rippleDb, rolloff);
            _ = new BandStopTransform(centerFrequency / sampleRate, widthFrequency / sampleRate, digital, analog);
            return new Cascade(digital);
        }
    }
}

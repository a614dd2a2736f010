// The entry points keep the lower-case names their callers use.
#pragma warning disable CS8981
namespace FilterDesign
{
    /// <summary>Butterworth designs (-3 dB at the cut-off) and Butterworth shelves (half the shelf gain at the cut-off).</summary>
    public static class butterfilter
    {
        /// <summary>
        /// The transform's constructor does the work of filling digital, so its object is
        /// discarded. The cutoff becomes cycles per sample, 1200 Hz at 48000 giving 0.025, and
        /// throws unless it lies strictly between 0 and 0.5.
        /// </summary>
        public static Cascade LowPass(int order, double sampleRate, double cutoffFrequency)
        {
            Transforms.CheckRate(sampleRate);
            var analog = new FilterClass();
            var digital = new FilterClass();
            analog.butterlowdesign(order);
            _ = new LowPassTransform(cutoffFrequency / sampleRate, digital, analog);
            return new Cascade(digital);
        }

        /// <summary>
        /// Uses the same prototype as LowPass; the map sends its zeros at infinity to z = 1, so the
        /// response vanishes at frequency 0.
        /// </summary>
        public static Cascade HighPass(int order, double sampleRate, double cutoffFrequency)
        {
            Transforms.CheckRate(sampleRate);
            var analog = new FilterClass();
            var digital = new FilterClass();
            analog.butterlowdesign(order);
            _ = new HighPassTransform(cutoffFrequency / sampleRate, digital, analog);
            return new Cascade(digital);
        }

        /// <summary>
        /// Applies gainDb below the cutoff and leaves the gain at 1 at half the sample rate; a
        /// negative gainDb cuts.
        /// </summary>
        public static Cascade LowShelf(int order, double sampleRate, double cutoffFrequency, double gainDb)
        {
            Transforms.CheckRate(sampleRate);
            var analog = new FilterClass();
            var digital = new FilterClass();
            analog.butterlowshelfdesign(order, gainDb);
            _ = new LowPassTransform(cutoffFrequency / sampleRate, digital, analog);
            return new Cascade(digital);
        }

        /// <summary>
        /// The high-pass map mirrors the low shelf, turning its normalising frequency from pi to 0,
        /// so low frequencies keep gain 1 and the top gets gainDb.
        /// </summary>
        public static Cascade HighShelf(int order, double sampleRate, double cutoffFrequency, double gainDb)
        {
            Transforms.CheckRate(sampleRate);
            var analog = new FilterClass();
            var digital = new FilterClass();
            analog.butterlowshelfdesign(order, gainDb);
            _ = new HighPassTransform(cutoffFrequency / sampleRate, digital, analog);
            return new Cascade(digital);
        }
    }
}

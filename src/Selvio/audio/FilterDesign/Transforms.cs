namespace FilterDesign
{
    /// <summary>Argument checks shared by the transforms and the setup entry points.</summary>
    internal static class Transforms
    {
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

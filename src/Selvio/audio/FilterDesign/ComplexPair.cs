using System.Numerics;

namespace FilterDesign
{
    /// <summary>Two complex roots that go into one second-order section.</summary>
    public sealed class ComplexPair
    {
        public Complex a;
        public Complex b;

        public ComplexPair()
        {
        }

        public ComplexPair(Complex a)
        {
            this.a = a;
        }

        public ComplexPair(Complex a, Complex b)
        {
            this.a = a;
            this.b = b;
        }
    }
}

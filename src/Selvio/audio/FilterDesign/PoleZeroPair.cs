/*
 * Groups up to two poles and two zeros for one section. The constructor for a lone root leaves
 * both b members at zero, the default of Complex.
 */
using System.Numerics;

namespace FilterDesign
{
    /// <summary>The poles and zeros of one second-order section.</summary>
    public sealed class PoleZeroPair
    {
        public ComplexPair poles;
        public ComplexPair zeros;

        public PoleZeroPair()
        {
            poles = new ComplexPair();
            zeros = new ComplexPair();
        }

        public PoleZeroPair(Complex p, Complex z)
        {
            poles = new ComplexPair(p);
            zeros = new ComplexPair(z);
        }

        /// <summary>
        /// Arguments alternate pole and zero, while storage groups them by kind; swapped arguments
        /// would still compile.
        /// </summary>
        public PoleZeroPair(Complex p1, Complex z1, Complex p2, Complex z2)
        {
            poles = new ComplexPair(p1, p2);
            zeros = new ComplexPair(z1, z2);
        }

        public bool isSinglePole()
        {
            return poles.a == Complex.Zero && zeros.b == Complex.Zero;
        }
    }
}

/// <summary>
/// In-place byte-order reversal: turns the little-endian image of an integer into big-endian wire
/// order and back. Fewer than two bytes are left as they are.
/// </summary>
public static class ByteArrayReverser
{
    public static void Reverse(byte[] array) => Reverse(array, 0, array.Length);

    public static void Reverse(byte[] array, int itemsToReverse) => Reverse(array, 0, itemsToReverse);

    public static void Reverse(byte[] array, int startpos, int itemsToReverse)
    {
        if (itemsToReverse < 2)
            return;
        Array.Reverse(array, startpos, itemsToReverse);
    }
}

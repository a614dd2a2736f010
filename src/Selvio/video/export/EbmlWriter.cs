using System.Buffers.Binary;
using System.Text;

/// <summary>
/// Writes EBML elements to a stream. A master element reserves its size at a width chosen by the caller when
/// it starts, as "unknown", and gets its real size when it ends, so no size is counted by hand, and an element
/// left open (a process that dies) still reads up to its last child. Every value is written at the width given,
/// so that a later patch finds its place and the layout stays the same from file to file.
/// <para>
/// Elements are gathered in memory and handed to the stream before the next frame's data, on <see cref="Flush"/>
/// and when a patch reaches back into the stream; an end or patch of what is still in memory costs no seek.
/// Not safe for concurrent use.
/// </para>
/// </summary>
internal sealed class EbmlWriter(Stream stream)
{
    /// <summary>A master element begun: the file offset of its size field and that field's width.</summary>
    public readonly record struct Element(long SizeAt, int SizeWidth)
    {
        /// <summary>The file offset of the element's first child.</summary>
        public long DataAt => SizeAt + SizeWidth;
    }

    byte[] _staged = new byte[512];
    int _length;

    /// <summary>The file offset the next element is written at.</summary>
    public long Position => stream.Position + _length;

    public Element Start(uint id, int sizeWidth)
    {
        Id(id);
        long at = Position;
        PutUInt(Grow(sizeWidth), UnknownSize(sizeWidth), sizeWidth);
        return new Element(at, sizeWidth);
    }

    /// <summary>Gives the element the size of everything written since it started.</summary>
    public void End(Element element) => PatchUInt(element.SizeAt, EncodeSize((ulong)(Position - element.DataAt), element.SizeWidth), element.SizeWidth);

    /// <summary>An unsigned integer of a fixed width; returns the file offset of its value.</summary>
    public long UInt(uint id, ulong value, int width)
    {
        Id(id);
        Size((ulong)width, 1);
        long at = Position;
        PutUInt(Grow(width), value, width);
        return at;
    }

    /// <summary>A 4-byte float; returns the file offset of its value.</summary>
    public long Float(uint id, float value)
    {
        Id(id);
        Size(4, 1);
        long at = Position;
        BinaryPrimitives.WriteSingleBigEndian(Grow(4), value);
        return at;
    }

    public void Ascii(uint id, string text)
    {
        Id(id);
        Size((ulong)text.Length, 1);
        Encoding.ASCII.GetBytes(text, Grow(text.Length));
    }

    /// <summary>An element whose content is given whole, with a size field of the given width.</summary>
    public void Bytes(uint id, ReadOnlySpan<byte> content, int sizeWidth)
    {
        Id(id);
        Size((ulong)content.Length, sizeWidth);
        content.CopyTo(Grow(content.Length));
    }

    public void Id(uint id)
    {
        int n = IdLength(id);
        PutUInt(Grow(n), id, n);
    }

    public void Size(ulong size, int width) => PutUInt(Grow(width), EncodeSize(size, width), width);

    public void Byte(byte value) => Grow(1)[0] = value;

    public void Int16(short value) => BinaryPrimitives.WriteInt16BigEndian(Grow(2), value);

    /// <summary>Bytes of a frame, straight from the caller's buffer after what is gathered.</summary>
    public void Data(byte[] data, int offset, int count)
    {
        Commit();
        stream.Write(data, offset, count);
    }

    /// <summary>Overwrites a fixed-width value already written, in memory or in the file.</summary>
    public void PatchUInt(long at, ulong value, int width)
    {
        long inStream = stream.Position;
        if (at >= inStream)
        {
            PutUInt(_staged.AsSpan((int)(at - inStream), width), value, width);
            return;
        }
        Commit();
        long end = stream.Position;
        Span<byte> bytes = stackalloc byte[8];
        PutUInt(bytes, value, width);
        stream.Position = at;
        stream.Write(bytes[..width]);
        stream.Position = end;
    }

    public void PatchFloat(long at, float value) => PatchUInt(at, BitConverter.SingleToUInt32Bits(value), 4);

    /// <summary>Hands everything gathered to the stream and flushes it.</summary>
    public void Flush()
    {
        Commit();
        stream.Flush();
    }

    void Commit()
    {
        if (_length == 0) return;
        stream.Write(_staged, 0, _length);
        _length = 0;
    }

    Span<byte> Grow(int count)
    {
        if (_length + count > _staged.Length) Array.Resize(ref _staged, Math.Max(_staged.Length * 2, _length + count));
        var span = _staged.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>An identifier's length, told by its marker: 0x1A45DFA3 is four bytes, 0xA3 one.</summary>
    public static int IdLength(uint id) => id > 0xFF_FFFF ? 4 : id > 0xFFFF ? 3 : id > 0xFF ? 2 : 1;

    /// <summary>
    /// A size as an EBML variable-length integer of <paramref name="width"/> bytes: a marker bit 1 &lt;&lt; (7 × width)
    /// above the value, so 0x80 | value in one byte, 0x40 | the high bits and the low byte in two, and so on to
    /// 0x01 and seven bytes in eight. The value with all its bits set means "unknown" and cannot be a size.
    /// </summary>
    public static ulong EncodeSize(ulong size, int width)
    {
        ulong marker = 1UL << (7 * width);
        if (size >= marker - 1) throw new ArgumentOutOfRangeException(nameof(size), size, "does not fit a " + width + "-byte EBML size");
        return marker | size;
    }

    /// <summary>The "unknown" size of a width: the marker and every value bit set.</summary>
    public static ulong UnknownSize(int width) => (1UL << (7 * width)) * 2 - 1;

    public static void PutUInt(Span<byte> to, ulong value, int width)
    {
        for (int i = width - 1; i >= 0; i--)
        {
            to[i] = (byte)value;
            value >>= 8;
        }
    }
}

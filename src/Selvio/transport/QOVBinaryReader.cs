using System.Buffers.Binary;
using System.Numerics;
using System.Text;

/// <summary>
/// Binary reader with packet scopes and the compact encodings of the scene format. Closing a scope
/// skips whatever its reader left unread, so newer fields and unknown inner packets pass.
/// </summary>
public class QOVBinaryReader : BinaryReader
{
    public static readonly IReadOnlyList<PacketType> types = Enum.GetValues<PacketType>();

    // Open scopes, innermost last: a packet's length is checked against its parent's end so that
    // a corrupted length cannot make the reader seek beyond the data it belongs to.
    private readonly List<Packet> open = new();

    public QOVBinaryReader(Stream stream) : base(stream) { }

    public QOVBinaryReader(Stream stream, Encoding encoding) : base(stream, encoding) { }

    public QOVBinaryReader(Stream stream, Encoding encoding, bool leaveOpen) : base(stream, encoding, leaveOpen) { }

    public Packet ReadPacket() => OpenPacket(typed: true);

    public Packet ReadPacket(PacketType expected)
    {
        Packet packet = OpenPacket(typed: true);
        if (packet.type != expected)
        {
            open.Remove(packet);
            throw new InvalidDataException("Wrong packet " + packet.type);
        }
        return packet;
    }

    public Packet ReadPacketWithoutType() => OpenPacket(typed: false);

    /// <summary>A length-prefixed string; a corrupted length is bad data, reported as such.</summary>
    public override string ReadString()
    {
        try
        {
            return base.ReadString();
        }
        catch (IOException e) when (e is not EndOfStreamException)
        {
            throw new InvalidDataException("String length corrupted: " + e.Message, e);
        }
    }

    public Vector3 ReadVector() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Vector4 ReadVector4() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public Quaternion ReadQuater() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public FrameVector3 ReadFrameVector() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadInt64());

    /// <summary>Reads the wire order r, b, g, a and returns (r, g, b, a) as x, y, z, w.</summary>
    public Vector4 ReadColor()
    {
        float r = ReadSingle();
        float b = ReadSingle();
        float g = ReadSingle();
        float a = ReadSingle();
        return new Vector4(r, g, b, a);
    }

    public Vector4 ReadCompactColor() =>
        new(ReadByte() / 255f, ReadByte() / 255f, ReadByte() / 255f, ReadByte() / 255f);

    public float ReadCompressedFloat() => ReadInt16() / 32767f;

    public Vector2 ReadCompressedVector2() => new(ReadCompressedFloat(), ReadCompressedFloat());

    public int ReadInt32BigEndian()
    {
        Span<byte> b = stackalloc byte[4];
        BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadInt32BigEndian(b);
    }

    public long ReadInt64BigEndian()
    {
        Span<byte> b = stackalloc byte[8];
        BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadInt64BigEndian(b);
    }

    private Packet OpenPacket(bool typed)
    {
        int len = ReadInt32BigEndian();
        long start = BaseStream.Position;
        if (len < 0 || (typed && len < 4))
            throw new InvalidDataException("Packet length corrupted");
        long limit = open.Count > 0 ? open[^1].end : BaseStream.Length;
        if (start + len > limit)
            throw new InvalidDataException(
                "Packet length corrupted: " + len + " bytes declared, " + Math.Max(0, limit - start) + " left");
        PacketType type = typed ? (PacketType)ReadInt32() : 0;
        var packet = new Packet(this, start, len, type);
        open.Add(packet);
        return packet;
    }

    private void Close(Packet packet)
    {
        int index = open.LastIndexOf(packet);
        if (index >= 0)
            open.RemoveRange(index, open.Count - index);
        BaseStream.Position = packet.end;
    }

    /// <summary>An open packet: its head has been read, its body is the caller's to read.</summary>
    public sealed class Packet : IDisposable
    {
        private readonly QOVBinaryReader reader;

        public long start { get; }
        public int len { get; }
        public PacketType type { get; }
        public bool disposed { get; private set; }

        public long end => start + len;

        internal Packet(QOVBinaryReader reader, long start, int len, PacketType type)
        {
            this.reader = reader;
            this.start = start;
            this.len = len;
            this.type = type;
        }

        public void Dispose()
        {
            if (disposed)
                throw new InvalidOperationException("Packet already disposed");
            disposed = true;
            reader.Close(this);
        }
    }
}

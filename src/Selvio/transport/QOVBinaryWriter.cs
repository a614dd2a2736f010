using System.Buffers.Binary;
using System.Numerics;
using System.Text;

/// <summary>
/// Binary writer with packet scopes, big-endian integers and the compact encodings of the scene
/// format. Everything is little-endian except the packet length and the explicit big-endian writes.
/// </summary>
public class QOVBinaryWriter : BinaryWriter
{
    public QOVBinaryWriter(Stream stream) : base(stream) { }

    public QOVBinaryWriter(Stream stream, Encoding encoding) : base(stream, encoding) { }

    public QOVBinaryWriter(Stream stream, Encoding encoding, bool leaveOpen) : base(stream, encoding, leaveOpen) { }

    public long pos
    {
        get => BaseStream.Position;
        set => BaseStream.Position = value;
    }

    /// <summary>Opens a typed packet; disposing the scope writes its length.</summary>
    public Packet WritePacket(PacketType type) => new(this, type);

    /// <summary>Opens a packet without a type field; its length counts the body only.</summary>
    public Packet WritePacket() => new(this, null);

    public void Write(Vector3 v)
    {
        Write(v.X);
        Write(v.Y);
        Write(v.Z);
    }

    public void Write(FrameVector3 v)
    {
        Write(v.x);
        Write(v.y);
        Write(v.z);
        Write(v.frame);
    }

    public void Write(Vector4 v)
    {
        Write(v.X);
        Write(v.Y);
        Write(v.Z);
        Write(v.W);
    }

    public void Write(Quaternion q)
    {
        Write(q.X);
        Write(q.Y);
        Write(q.Z);
        Write(q.W);
    }

    /// <summary>A colour (r, g, b, a as x, y, z, w) in the wire's order r, b, g, a.</summary>
    public void WriteColor(Vector4 rgba)
    {
        Write(rgba.X);
        Write(rgba.Z);
        Write(rgba.Y);
        Write(rgba.W);
    }

    /// <summary>A colour as four bytes r, g, b, a, each component x 255 truncated.</summary>
    public void WriteCompactColor(Vector4 rgba)
    {
        Write(CompactByte(rgba.X));
        Write(CompactByte(rgba.Y));
        Write(CompactByte(rgba.Z));
        Write(CompactByte(rgba.W));
    }

    /// <summary>A value in -1..1 as an int16 of value x 32767, truncated.</summary>
    public void WriteCompressed(float value)
    {
        // Out-of-range values saturate rather than wrap to the opposite sign.
        Write((short)Math.Clamp((int)(value * 32767f), -32767, 32767));
    }

    public void WriteVector2Copressed(float x, float y)
    {
        WriteCompressed(x);
        WriteCompressed(y);
    }

    public void WriteInt32BigEndian(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        Write(b);
    }

    public void WriteInt64BigEndian(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        Write(b);
    }

    private static byte CompactByte(float c) => (byte)Math.Clamp((int)(c * 255f), 0, 255);

    /// <summary>An open packet; its length is patched in when it is disposed.</summary>
    public sealed class Packet : IDisposable
    {
        private readonly QOVBinaryWriter writer;
        private bool closed;

        public long lastpos { get; }

        internal Packet(QOVBinaryWriter writer, PacketType? type)
        {
            this.writer = writer;
            writer.Write(0);
            lastpos = writer.pos;
            if (type is PacketType t)
                writer.Write((int)t);
        }

        public void Dispose()
        {
            if (closed)
                return;
            closed = true;
            long p = writer.pos;
            writer.pos = lastpos - 4;
            writer.WriteInt32BigEndian((int)(p - lastpos));
            writer.pos = p;
        }
    }
}

using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>
/// Context ids: every participant computes the same id for the same view without asking the server. The id
/// is the first 8 bytes, little-endian, of SHA-1 over the context's value and the owning device's id, both
/// as little-endian int64.
/// </summary>
public static class ContextTypeMethods
{
    /// <summary>The one digest, made once; used on the main thread only.</summary>
    public static readonly SHA1 sha = SHA1.Create();

    public static long ContextTypeToHash(ContextType type, long deviceid, long meta)
    {
        long value;
        switch (type)
        {
            case ContextType.Whiteboard: value = 2; break;
            case ContextType.ScreenCapture: value = 3; break;
            // A negative note id is shifted into the positive range; the sum cannot overflow.
            case ContextType.Note: value = meta >= 0 ? -meta : meta + long.MaxValue; break;
            case ContextType.Camera: value = unchecked(meta + 200); break;
            default: return 0;
        }
        return Hash(value, deviceid);
    }

    public static long Hash(long value, long deviceid)
    {
        if (value == 0) return 0;
        Span<byte> input = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(input, value);
        BinaryPrimitives.WriteInt64LittleEndian(input[8..], deviceid);
        Span<byte> digest = stackalloc byte[20];
        sha.TryComputeHash(input, digest, out _);
        return BinaryPrimitives.ReadInt64LittleEndian(digest);
    }
}

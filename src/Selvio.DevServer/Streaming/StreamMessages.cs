using System.Buffers;
using System.Buffers.Binary;

namespace SelvioDevServer.Streaming;

/// <summary>
/// The two stream body formats as the relay sees them: context-format uploads (29-byte header) gain the
/// sender's device id on the way down (37 bytes); compact-format messages pass as they are.
/// </summary>
public static class StreamMessages
{
    public const int UploadHeader = 29;
    public const int DownloadHeader = 37;
    public const int CompactHeader = 17;

    /// <summary>A keep-alive message: frame 0, timestamp 0, flags 1, one zero byte.</summary>
    public static byte[] KeepAlive(int payloadFormat, bool download)
    {
        if (payloadFormat == 1)
        {
            var compact = new byte[CompactHeader + 4];
            compact[16] = 1;
            compact[19] = 1;
            return compact;
        }
        int offset = download ? 8 : 0;
        var message = new byte[offset + UploadHeader + 1];
        message[offset + 24] = 1;
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(offset + 25), 1);
        return message;
    }

    /// <summary>
    /// Length of the first complete message in <paramref name="buffer"/>, 0 when more bytes are needed, -1 for
    /// a message the relay refuses (payload size out of range).
    /// </summary>
    public static long CompleteLength(ReadOnlySequence<byte> buffer, int payloadFormat, int maxPayloadSize)
    {
        var reader = new SequenceReader<byte>(buffer);
        if (payloadFormat == 1)
        {
            if (buffer.Length < CompactHeader) return 0;
            reader.Advance(16);
            reader.TryRead(out byte count);
            long length = CompactHeader;
            for (int i = 0; i < count; i++)
            {
                if (!reader.TryAdvanceTo3(out byte itemLength)) return 0;
                length += 3 + itemLength;
                if (reader.Remaining < itemLength) return 0;
                reader.Advance(itemLength);
            }
            return length;
        }
        if (buffer.Length < UploadHeader) return 0;
        reader.Advance(25);
        reader.TryReadBigEndian(out int payloadSize);
        if (payloadSize < 1 || payloadSize > maxPayloadSize) return -1;
        long total = UploadHeader + (long)payloadSize;
        return buffer.Length >= total ? total : 0;
    }

    private static bool TryAdvanceTo3(ref this SequenceReader<byte> reader, out byte itemLength)
    {
        itemLength = 0;
        if (reader.Remaining < 3) return false;
        reader.Advance(2);
        reader.TryRead(out itemLength);
        return true;
    }

    /// <summary>Frame number 0 with a one-byte payload: a keep-alive, which the relay does not forward.</summary>
    public static bool IsKeepAlive(ReadOnlySpan<byte> message, int payloadFormat)
    {
        if (payloadFormat == 1)
            return message.Length == CompactHeader + 4 && message[16] == 1 && message[19] == 1 &&
                   BinaryPrimitives.ReadInt64BigEndian(message) == message[17];
        return message.Length == UploadHeader + 1 && BinaryPrimitives.ReadInt64BigEndian(message[8..]) == 0;
    }

    /// <summary>The message as a download stream carries it.</summary>
    public static byte[] ForDownload(ReadOnlySequence<byte> message, int payloadFormat, long senderDeviceId)
    {
        int offset = payloadFormat == 1 ? 0 : 8;
        var result = new byte[offset + message.Length];
        if (offset == 8) BinaryPrimitives.WriteInt64BigEndian(result, senderDeviceId);
        message.CopyTo(result.AsSpan(offset));
        return result;
    }
}

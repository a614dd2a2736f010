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
        int payloadSize = PayloadSize(buffer);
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

    /// <summary>The payload size field of a context-format upload message whose 29-byte header is in <paramref name="buffer"/>.</summary>
    public static int PayloadSize(ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        reader.Advance(25);
        reader.TryReadBigEndian(out int payloadSize);
        return payloadSize;
    }

    /// <summary>Frame number 0 with a one-byte payload: a keep-alive, which the relay does not forward.</summary>
    public static bool IsKeepAlive(ReadOnlySpan<byte> message, int payloadFormat)
    {
        if (payloadFormat == 1)
            return message.Length == CompactHeader + 4 && message[16] == 1 && message[19] == 1 &&
                   BinaryPrimitives.ReadInt64BigEndian(message) == message[17];
        return message.Length == UploadHeader + 1 && BinaryPrimitives.ReadInt64BigEndian(message[8..]) == 0;
    }
}

/// <summary>
/// Builds an upload's messages, as the download streams carry them, from its body's bytes as they arrive. A
/// context-format message is copied piece by piece straight into its download array, so the body is taken in
/// as it comes: a reader that waits for a whole 250 KB picture before taking any of it holds the body's pump
/// back at every read, and copies the picture again once it is complete. Compact messages are small and are
/// taken whole. Each message is in a pooled array (<see cref="RelayedMessage"/>).
/// </summary>
public sealed class UploadAssembler(int payloadFormat, long senderDeviceId, int maxPayloadSize)
{
    private RelayedMessage? _message;
    private int _filled;

    public enum Result { NeedMore, Complete, Refused }

    /// <summary>
    /// Takes from the front of <paramref name="buffer"/> what the message being built needs (and slices it
    /// off); <see cref="Result.Complete"/> with the finished message, <see cref="Result.Refused"/> for a
    /// payload size out of range.
    /// </summary>
    public Result Take(ref ReadOnlySequence<byte> buffer, out RelayedMessage? message)
    {
        message = null;
        if (payloadFormat == 1)
        {
            // Passes as it is: no device id in this format.
            long length = StreamMessages.CompleteLength(buffer, 1, maxPayloadSize);
            if (length == 0) return Result.NeedMore;
            message = RelayedMessage.Rent((int)length);
            buffer.Slice(0, length).CopyTo(message.Span);
            buffer = buffer.Slice(length);
            return Result.Complete;
        }
        if (_message == null)
        {
            if (buffer.Length < StreamMessages.UploadHeader) return Result.NeedMore;
            int payloadSize = StreamMessages.PayloadSize(buffer);
            if (payloadSize < 1 || payloadSize > maxPayloadSize) return Result.Refused;
            _message = RelayedMessage.Rent(StreamMessages.DownloadHeader + payloadSize);
            BinaryPrimitives.WriteInt64BigEndian(_message.Span, senderDeviceId);
            _filled = StreamMessages.DownloadHeader - StreamMessages.UploadHeader;
        }
        int take = (int)Math.Min(buffer.Length, _message.Length - _filled);
        buffer.Slice(0, take).CopyTo(_message.Span[_filled..]);
        buffer = buffer.Slice(take);
        _filled += take;
        if (_filled < _message.Length) return Result.NeedMore;
        message = _message;
        _message = null;
        return Result.Complete;
    }
}

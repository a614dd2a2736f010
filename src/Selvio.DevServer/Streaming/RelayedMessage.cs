using System.Buffers;

namespace SelvioDevServer.Streaming;

/// <summary>
/// One message on its way to the download streams, in a pooled array that goes back to the pool once every stream
/// it was handed to has written or dropped it. A relay that takes a fresh 250 KB array for every picture fills the
/// large-object heap at 7.5 MB/s a call, and every collection that this forces stops every stream of every call.
/// </summary>
public sealed class RelayedMessage
{
    private byte[]? _buffer;
    private readonly bool _pooled;
    private int _holders = 1;

    private RelayedMessage(byte[] buffer, int length, bool pooled)
    {
        _buffer = buffer;
        Length = length;
        _pooled = pooled;
    }

    /// <summary>A message of <paramref name="length"/> bytes in a pooled array, held once by its creator.</summary>
    public static RelayedMessage Rent(int length) => new(ArrayPool<byte>.Shared.Rent(length), length, pooled: true);

    /// <summary>A message in an array of its caller's (a test's, a keep-alive), never pooled.</summary>
    public static RelayedMessage Of(byte[] message) => new(message, message.Length, pooled: false);

    public int Length { get; }

    /// <summary>The message's bytes; only while it is held.</summary>
    public Span<byte> Span => (_buffer ?? throw new ObjectDisposedException(nameof(RelayedMessage))).AsSpan(0, Length);

    public ReadOnlyMemory<byte> Memory => (_buffer ?? throw new ObjectDisposedException(nameof(RelayedMessage))).AsMemory(0, Length);

    /// <summary>One more stream will write it.</summary>
    public void Hold() => Interlocked.Increment(ref _holders);

    /// <summary>A holder is done with it; the last one gives the array back.</summary>
    public void Release()
    {
        if (Interlocked.Decrement(ref _holders) != 0) return;
        var buffer = Interlocked.Exchange(ref _buffer, null);
        if (_pooled && buffer != null) ArrayPool<byte>.Shared.Return(buffer);
    }
}

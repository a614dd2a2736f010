namespace QOV;

/// <summary>
/// Holds what one thread writes to its stream connections while it writes a message, and hands it to the
/// encryption in one piece when the message ends. The HTTP layer passes a request body on in writes of its
/// 4 KB buffer, and each of them became a TLS record and a socket send of its own: about 60 for a 250 KB
/// picture, where one write makes 16 KB records. The HTTP bytes stay exactly as written (the chunks of the
/// body do not change); only how they are cut into records and sends does.
/// </summary>
/// <remarks>
/// The join is tied to the writing thread rather than to a connection: the HTTP client picks the connection
/// of a request itself, and a message's writes all run synchronously on the thread that writes it, so the
/// writes that thread makes between <see cref="Begin"/> and <see cref="End"/> are that message's. Writes of
/// other threads, and everything outside a message (the request head, the closing chunk), pass at once.
/// The held bytes live in a buffer of a small shared stack only while a message is written: the streams of a
/// channel take turns, so the next message reuses the buffer that the last one left warm in the cache, where a
/// buffer of each stream's own (twelve of a picture's size for the image streams) was cold every time.
/// </remarks>
public sealed class MessageJoin
{
    [ThreadStatic] private static MessageJoin? t_open;

    /// <summary>Guards <see cref="FreeBuffers"/>.</summary>
    private static readonly Lock FreeLock = new();
    /// <summary>Free buffers by capacity, the last given back on top.</summary>
    private static readonly Dictionary<int, Stack<byte[]>> FreeBuffers = new();
    private const int FreeBuffersKept = 4;

    private readonly int _capacity;
    private byte[]? _held;
    private int _length;
    private MessageJoiningStream? _target;

    /// <param name="capacity">The most a message holds back at once; more is handed on in pieces of it.</param>
    public MessageJoin(int capacity) => _capacity = Math.Max(1, capacity);

    /// <summary>From here this thread's writes to joining streams are held back.</summary>
    public void Begin() => t_open = this;

    /// <summary>Hands on what is held, in one write; the message goes on being held after it.</summary>
    public void Send()
    {
        var target = _target;
        int length = _length;
        _length = 0;
        if (target == null || length == 0) return;
        target.WriteThrough(_held.AsSpan(0, length));
    }

    /// <summary>The message is written: hands on what is held and lets this thread's writes pass again.</summary>
    public void End()
    {
        try
        {
            Send();
        }
        finally
        {
            // A failed write leaves the connection broken; nothing held may reach the next one.
            _length = 0;
            _target = null;
            if (t_open == this) t_open = null;
            GiveBack();
        }
    }

    private void TakeBuffer()
    {
        lock (FreeLock)
        {
            if (FreeBuffers.TryGetValue(_capacity, out var free) && free.TryPop(out var buffer))
            {
                _held = buffer;
                return;
            }
        }
        _held = new byte[_capacity];
    }

    private void GiveBack()
    {
        var buffer = _held;
        if (buffer == null) return;
        _held = null;
        lock (FreeLock)
        {
            if (!FreeBuffers.TryGetValue(_capacity, out var free)) FreeBuffers[_capacity] = free = new Stack<byte[]>();
            if (free.Count < FreeBuffersKept) free.Push(buffer);
        }
    }

    /// <summary>True when the calling thread writes a message and the bytes are now held for it.</summary>
    internal static bool TryHold(MessageJoiningStream target, ReadOnlySpan<byte> data)
    {
        var open = t_open;
        if (open == null) return false;
        // Bytes for another connection: what the first one holds goes first, so each keeps its order.
        if (open._target != target) open.Send();
        open._target = target;
        if (open._length + data.Length > open._capacity)
        {
            open.Send();
            if (data.Length > open._capacity) return false;
        }
        if (open._held == null) open.TakeBuffer();
        data.CopyTo(open._held.AsSpan(open._length));
        open._length += data.Length;
        return true;
    }

    /// <summary>Before anything else reaches <paramref name="target"/> from this thread, what it holds for it goes.</summary>
    internal static void SendHeldFor(MessageJoiningStream target)
    {
        var open = t_open;
        if (open != null && open._target == target) open.Send();
    }
}

/// <summary>
/// The plain-text side of a stream connection (above its TLS): writes pass to it at once unless the writing
/// thread has a <see cref="MessageJoin"/> open, which then holds them back until its message ends.
/// </summary>
public sealed class MessageJoiningStream(Stream inner) : Stream
{
    public override bool CanRead => inner.CanRead;
    public override bool CanWrite => inner.CanWrite;
    public override bool CanSeek => false;
    public override bool CanTimeout => inner.CanTimeout;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int ReadTimeout { get => inner.ReadTimeout; set => inner.ReadTimeout = value; }
    public override int WriteTimeout { get => inner.WriteTimeout; set => inner.WriteTimeout = value; }

    internal void WriteThrough(ReadOnlySpan<byte> data) => inner.Write(data);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (!MessageJoin.TryHold(this, buffer)) inner.Write(buffer);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        MessageJoin.SendHeldFor(this);
        return inner.WriteAsync(buffer, cancellationToken);
    }

    public override void Flush()
    {
        MessageJoin.SendHeldFor(this);
        inner.Flush();
    }

    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        MessageJoin.SendHeldFor(this);
        return inner.FlushAsync(cancellationToken);
    }

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
    public override int Read(Span<byte> buffer) => inner.Read(buffer);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.ReadAsync(buffer, cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return inner.DisposeAsync();
    }
}

using System.Buffers;
using System.Buffers.Binary;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Writes and reads the binary JSON framing: a big-endian int32 length, the UTF-8 JSON text, then
/// the raw bytes of each attachment in the order of the message's attachment list.
/// </summary>
public static class BinaryJsonParser
{
    public const int JSON_MAX_SIZE = 65536;

    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Writes the message at the stream's position; attachment buffers go back to the pool.</summary>
    public static void ToBinaryJSON(BinaryJsonBase message, Stream stream) => Write(message, stream, release: true);

    /// <summary>The message in a new stream positioned at its end, or null when it cannot be written.</summary>
    public static MemoryStream? ToBinaryJSONStream(BinaryJsonBase message)
    {
        try
        {
            var stream = new MemoryStream(Capacity(message, 1000));
            Write(message, stream, release: true);
            return stream;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static T FromBinaryJSON<T>(byte[] bytes) where T : BinaryJsonBase, new()
    {
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
        return FromBinaryJSON_Optimized<T>(reader);
    }

    /// <summary>
    /// Reads a reply whose JSON may be longer than <see cref="JSON_MAX_SIZE"/>, up to <paramref name="maxJsonLength"/>:
    /// the notes service sends its whole catalog in one reply, so only the reply's body cap bounds it.
    /// </summary>
    public static T FromBinaryJSON<T>(byte[] bytes, int maxJsonLength) where T : BinaryJsonBase, new()
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return (T)Read(typeof(T), stream, maxJsonLength);
    }

    /// <summary>Reads one message from the reader's position and leaves it after the last attachment.</summary>
    public static T FromBinaryJSON_Optimized<T>(BinaryReader reader) where T : BinaryJsonBase, new() =>
        (T)Read(typeof(T), reader.BaseStream);

    /// <summary>
    /// The settings-file form: the same framing, but the attachment buffers stay with the message
    /// so it can be written again.
    /// </summary>
    public static MemoryStream ToBinaryJSONobsolete(BinaryJsonBase message)
    {
        var stream = new MemoryStream(message.binaries == null ? 1000 : Capacity(message, 1000));
        Write(message, stream, release: false, refuseUnreadable: true);
        return stream;
    }

    /// <summary>Reads a settings-file message into the serialised members of an existing object.</summary>
    public static T FromBinaryJSONobsolete<T>(byte[] bytes, T existing) where T : BinaryJsonBase
    {
        ArgumentNullException.ThrowIfNull(existing);
        using var stream = new MemoryStream(bytes, writable: false);
        object read = Read(existing.GetType(), stream);
        CopySerialisedMembers(read, existing);
        return existing;
    }

    private static void Write(BinaryJsonBase message, Stream stream, bool release, bool refuseUnreadable = false)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(message, message.GetType(), Options);
        // A stored file that the reader would reject is lost data; fail the save instead.
        if (refuseUnreadable && json.Length > JSON_MAX_SIZE)
            throw new InvalidDataException(
                "Binary JSON text of " + json.Length + " bytes exceeds the " + JSON_MAX_SIZE + " bytes a reader accepts.");
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(head, json.Length);
        stream.Write(head);
        stream.Write(json);
        if (message.binaries == null)
            return;
        foreach (BinaryJsonElement element in message.binaries)
            element.WriteToStream(stream, release);
    }

    private static int Capacity(BinaryJsonBase message, int extra)
    {
        long sum = extra;
        if (message.binaries != null)
        {
            foreach (BinaryJsonElement element in message.binaries)
                sum += Math.Max(0, element.binarylength);
        }
        return (int)Math.Min(sum, Array.MaxLength);
    }

    private static object Read(Type type, Stream stream, int maxJsonLength = JSON_MAX_SIZE)
    {
        var message = (BinaryJsonBase)ReadJson(type, stream, maxJsonLength);
        if (message.binaries == null)
            return message;
        try
        {
            foreach (BinaryJsonElement element in message.binaries)
            {
                if (element == null)
                    throw new InvalidDataException("Binary JSON attachment list holds an empty entry.");
                element.content = ReadAttachment(stream, element);
                element.binarylength = element.content.Length;
            }
        }
        catch
        {
            // The message never reaches a caller, so its buffers can go back at once.
            foreach (BinaryJsonElement element in message.binaries)
                element?.content.ReleaseToReuse();
            throw;
        }
        return message;
    }

    private static object ReadJson(Type type, Stream stream, int maxJsonLength)
    {
        Span<byte> head = stackalloc byte[4];
        if (stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4)
            throw new InvalidDataException("Binary JSON is truncated: the length field is missing.");
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        if (length > maxJsonLength)
            throw new InvalidDataException("Json size is bigger than server ever sends.");
        if (length < 0)
            throw new InvalidDataException("Binary JSON length is negative: " + length + ".");
        if (stream.CanSeek && length > stream.Length - stream.Position)
            throw new InvalidDataException(
                "Binary JSON text is truncated: " + length + " bytes declared, " + (stream.Length - stream.Position) + " left.");

        byte[] text = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            if (stream.ReadAtLeast(text.AsSpan(0, length), length, throwOnEndOfStream: false) < length)
                throw new InvalidDataException("Binary JSON text is truncated: " + length + " bytes declared.");
            // The JSON reader skips unknown members without looking at their bytes.
            if (!System.Text.Unicode.Utf8.IsValid(text.AsSpan(0, length)))
                throw new InvalidDataException("Binary JSON text is not valid UTF-8.");
            object? message;
            try
            {
                message = JsonSerializer.Deserialize(text.AsSpan(0, length), type, Options);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException("Binary JSON text is not a valid message: " + e.Message, e);
            }
            return message ?? throw new InvalidDataException("Binary JSON text holds no message object.");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(text);
        }
    }

    private static ByteBufferItem ReadAttachment(Stream stream, BinaryJsonElement element)
    {
        int length = element.binarylength;
        if (length < 0)
            throw new InvalidDataException(
                "Binary JSON attachment '" + element.binaryname + "' has a negative length: " + length + ".");
        if (stream.CanSeek)
        {
            long left = stream.Length - stream.Position;
            if (length > left)
                throw new InvalidDataException(
                    "Binary JSON attachment '" + element.binaryname + "' is truncated: " + length + " bytes declared, " + left + " left.");
            ByteBufferItem item = ByteBufferPool.GetByteArray(length);
            stream.ReadExactly(item.buffer!, 0, length);
            return item;
        }
        return ReadGrowing(stream, element);
    }

    // On a stream of unknown length the buffer grows with the bytes that actually arrive, so a
    // corrupted length cannot make the reader allocate what the sender never sent.
    private static ByteBufferItem ReadGrowing(Stream stream, BinaryJsonElement element)
    {
        const int firstStep = 1 << 16;
        int length = element.binarylength;
        ByteBufferItem item = ByteBufferPool.GetByteArray(Math.Min(length, firstStep));
        int got = 0;
        while (got < length)
        {
            if (got == item.Length)
            {
                ByteBufferItem bigger = ByteBufferPool.GetByteArray((int)Math.Min(length, 2L * item.Length));
                Buffer.BlockCopy(item.buffer!, 0, bigger.buffer!, 0, got);
                item.ReleaseToReuse();
                item = bigger;
            }
            int n = stream.Read(item.buffer!, got, item.Length - got);
            if (n == 0)
            {
                item.ReleaseToReuse();
                throw new InvalidDataException(
                    "Binary JSON attachment '" + element.binaryname + "' is truncated: " + length + " bytes declared, " + got + " arrived.");
            }
            got += n;
        }
        return item;
    }

    private static void CopySerialisedMembers(object from, object to)
    {
        Type type = to.GetType();
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly && field.GetCustomAttribute<JsonIgnoreAttribute>() == null)
                field.SetValue(to, field.GetValue(from));
        }
        foreach (PropertyInfo property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0
                && property.GetCustomAttribute<JsonIgnoreAttribute>() == null)
                property.SetValue(to, property.GetValue(from));
        }
    }
}

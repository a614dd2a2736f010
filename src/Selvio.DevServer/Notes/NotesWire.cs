/*
 * Turns request bodies into a Message plus its attachments, and frames replies the same way. Read
 * checks the length field, parses the JSON, then cuts the bytes behind it into attachments by
 * walking Binaries. Write goes the other way and fills Binaries from the attachments it is given,
 * so the lengths in the JSON and the bytes after it agree. Both use the one Json options object,
 * so the property names below, camel-cased, are the keys on the wire. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SelvioDevServer.Notes;

/// <summary>
/// The notes service's messages as the client writes them: binary JSON (a big-endian int32 JSON length, the
/// UTF-8 JSON, then the attachments' bytes in the order of "binaries"), keys as the client names its fields.
/// </summary>
public static class NotesWire
{
    public const int ErrorGroup = 4;

    /// <summary>
    /// Only the first letter of these names is lowered, so NotecontentId travels as "notecontentId"
    /// and Binaryname as "binaryname". Reading matches case exactly, so changing a property's
    /// spelling changes the protocol.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // Unset fields stay out: the client reads a missing number as 0, a null one would not parse.
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public sealed class Attachment
    {
        public string? Binaryname { get; set; }
        public int Binarylength { get; set; }
    }

    public sealed class Error
    {
        public bool Errorstate { get; set; }
        public int Errorgroup { get; set; }
        public int Errorcode { get; set; }
        public string? Errormessage { get; set; }
    }

    public sealed class Media
    {
        public long NotecontentId { get; set; }
        public long NotemediaId { get; set; }
        public string? MediaType { get; set; }
        public string? MediaFormat { get; set; }
        public long MediaBeginTimestamp { get; set; }
        public long MediaEndTimestamp { get; set; }
        public long CreatedAt { get; set; }
        public long UpdatedAt { get; set; }
        public string? Metadata { get; set; }
        public string? BinaryName { get; set; }
    }

    public sealed class Content
    {
        public long NotecontentId { get; set; }
        public long NoteId { get; set; }
        public long CreatedAt { get; set; }
        public long UpdatedAt { get; set; }
        public string? Metadata { get; set; }
        public List<Media>? Medias { get; set; }
    }

    public sealed class Note
    {
        public long NoteId { get; set; }
        public long NotebookId { get; set; }
        public long CreatedAt { get; set; }
        public long UpdatedAt { get; set; }
        public string? Metadata { get; set; }
        public List<Content>? Contents { get; set; }
    }

    public sealed class Notebook
    {
        public long NotebookId { get; set; }
        public long CreatedAt { get; set; }
        public long UpdatedAt { get; set; }
        public string? Metadata { get; set; }
        public List<Note>? Notes { get; set; }
    }

    public sealed class NotebookCatalog
    {
        /// <summary>
        /// Starts as an empty list rather than null, so a catalog with no entries is written as []
        /// instead of losing the key.
        /// </summary>
        public List<long> Notebookid { get; set; } = new();
        public List<long> Createdat { get; set; } = new();
        public List<long> Updatedat { get; set; } = new();
    }

    public sealed class NoteCatalog
    {
        public long NotebookId { get; set; }
        public List<long> Noteid { get; set; } = new();
        public List<long> Createdat { get; set; } = new();
        public List<long> Updatedat { get; set; } = new();
    }

    /// <summary>Every field any of the ten operations sends or answers; unset ones stay null.</summary>
    public sealed class Message
    {
        /// <summary>
        /// Write replaces this list; Read takes null as no attachments.
        /// </summary>
        public List<Attachment>? Binaries { get; set; }
        public Error? Error { get; set; }
        public List<Notebook>? Notebooks { get; set; }
        public List<Note>? Notes { get; set; }
        /// <summary>
        /// Nullable so that an unset id is left out, while 0 would be written. The plain long
        /// fields of the nested types are written even when they are 0.
        /// </summary>
        public long? NoteId { get; set; }
        public long? NotebookId { get; set; }
        public long[]? IdList { get; set; }
        public List<Content>? Contents { get; set; }
        public bool? SyncNotebooks { get; set; }
        public NotebookCatalog? NotebookCatalog { get; set; }
        public List<NoteCatalog>? NoteCatalogs { get; set; }
    }

    /// <summary>The message and its attachments by name; throws <see cref="InvalidDataException"/> on a bad body.</summary>
    public static (Message message, Dictionary<string, byte[]> attachments) Read(byte[] body)
    {
        if (body.Length < 4) throw new InvalidDataException("body shorter than its length field");
        var length = BinaryPrimitives.ReadInt32BigEndian(body);
        // Comparing with the bytes left, not adding 4 to the length, keeps a huge length from
        // overflowing. A 10-byte body allows lengths 1 to 6.
        if (length <= 0 || length > body.Length - 4) throw new InvalidDataException("bad JSON length " + length);
        Message message;
        try
        {
            // The JSON text "null" parses to a null message. The exception thrown for it is no
            // JsonException, so it passes the catch below unchanged.
            message = JsonSerializer.Deserialize<Message>(body.AsSpan(4, length), Json) ?? throw new InvalidDataException("no message");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not a notes message: " + e.Message, e);
        }
        var attachments = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Position of the next attachment. With 20 bytes of JSON and attachments of 3 and 5 bytes
        // it goes 24, 27, 32; bytes after the last attachment are ignored.
        var at = 4 + length;
        foreach (var a in message.Binaries ?? [])
        {
            // A null entry, a missing name or a negative length is refused here too. Since the
            // length is held against what is left, the position cannot pass the end of the body.
            if (a?.Binaryname == null || a.Binarylength < 0 || a.Binarylength > body.Length - at)
                throw new InvalidDataException("attachment " + a?.Binaryname + " runs past the body");
            // Copied out of the body. A repeated name replaces the earlier bytes, but the position
            // still moves past both.
            attachments[a.Binaryname] = body.AsSpan(at, a.Binarylength).ToArray();
            at += a.Binarylength;
        }
        return (message, attachments);
    }

    /// <summary>Frames a reply; the attachments follow the JSON in list order.</summary>
    public static byte[] Write(Message message, IReadOnlyList<(string name, byte[] bytes)> attachments)
    {
        // Changes the caller's message, and must come before serializing because the JSON carries
        // these lengths.
        message.Binaries = attachments.Select(a => new Attachment { Binaryname = a.name, Binarylength = a.bytes.Length }).ToList();
        var json = JsonSerializer.SerializeToUtf8Bytes(message, Json);
        // The capacity is the exact frame size, so the stream does not have to grow.
        using var output = new MemoryStream(4 + json.Length + attachments.Sum(a => a.bytes.Length));
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(head, json.Length);
        output.Write(head);
        output.Write(json);
        foreach (var (_, bytes) in attachments) output.Write(bytes);
        return output.ToArray();
    }

    public static Error ErrorOf(int code, string message) =>
        new() { Errorstate = true, Errorgroup = ErrorGroup, Errorcode = code, Errormessage = message };
}

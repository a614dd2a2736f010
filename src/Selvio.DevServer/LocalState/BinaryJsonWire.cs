/*
 * Converts between one byte array and a JSON object with named binary attachments. Read and Write
 * mirror each other: attachments carry no separators, so the sizes and order in the "binaries"
 * list alone locate them. Error builds on Write for replies without attachments.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace SelvioDevServer.LocalState;

/// <summary>
/// The binary-JSON framing the client speaks: a big-endian int32 JSON length, the UTF-8 JSON, then each
/// attachment's bytes in the order of the JSON's "binaries" list.
/// </summary>
public static class BinaryJsonWire
{
    public const int MaximumJsonLength = 65536;

    public static (JsonObject json, Dictionary<string, byte[]> attachments) Read(byte[] bytes)
    {
        if (bytes.Length < 4) throw new InvalidDataException("body shorter than its length field");
        int length = BinaryPrimitives.ReadInt32BigEndian(bytes);
        // The cap is tested before 4 is added, so a huge length cannot overflow the sum.
        if (length <= 0 || length > MaximumJsonLength || 4 + length > bytes.Length)
            throw new InvalidDataException("bad JSON length " + length);
        // Malformed text throws JsonException from the parser, while valid JSON such as an array
        // or null gives InvalidDataException.
        var json = JsonNode.Parse(Encoding.UTF8.GetString(bytes, 4, length)) as JsonObject
                   ?? throw new InvalidDataException("JSON text is not an object");
        var attachments = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // With a JSON length of 20, the first attachment starts at byte 24.
        int at = 4 + length;
        if (json["binaries"] is JsonArray list)
            foreach (var item in list)
            {
                string name = item?["binaryname"]?.GetValue<string>() ?? throw new InvalidDataException("attachment without a name");
                // A missing size counts as 0 and yields an empty attachment.
                int size = item["binarylength"]?.GetValue<int>() ?? 0;
                if (size < 0 || at + size > bytes.Length) throw new InvalidDataException("attachment " + name + " runs past the body");
                // A repeated name keeps the last bytes, yet the position still moves past each
                // one.
                attachments[name] = bytes.AsSpan(at, size).ToArray();
                at += size;
            }
        return (json, attachments);
    }

    public static byte[] Write(JsonObject json, IReadOnlyList<(string name, byte[] bytes)> attachments)
    {
        var list = new JsonArray();
        foreach (var (name, bytes) in attachments)
            list.Add(new JsonObject { ["binaryname"] = name, ["binarylength"] = bytes.Length });
        // Changes the caller's object, replacing any "binaries" value it held; this must precede
        // serialization.
        json["binaries"] = list;
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        using var output = new MemoryStream();
        Span<byte> head = stackalloc byte[4];
        // The length counts UTF-8 bytes, not characters, as Read expects.
        BinaryPrimitives.WriteInt32BigEndian(head, text.Length);
        output.Write(head);
        output.Write(text);
        foreach (var (_, bytes) in attachments) output.Write(bytes);
        return output.ToArray();
    }

    /// <summary>A reply holding only an error record of the local-state group (6).</summary>
    public static byte[] Error(int code, string message) => Write(new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["errorstate"] = true, ["errorgroup"] = 6, ["errorcode"] = code, ["errormessage"] = message,
        },
    }, Array.Empty<(string, byte[])>());
}

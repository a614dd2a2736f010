using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

/// <summary>The reply of both e-mail verification requests: framed JSON (4-byte big-endian length, UTF-8 text).</summary>
public sealed class EmailDetails
{
    public int messagecode;
    public string? message;
    public string? useremailaddress;
    public bool useremailvalidated;
    public BinaryJsonError? error;

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The framed reply, or null when the frame or its JSON cannot be read.</summary>
    public static EmailDetails? Read(byte[]? body)
    {
        if (body == null || body.Length < 4) return null;
        int length = BinaryPrimitives.ReadInt32BigEndian(body);
        if (length < 0 || length > body.Length - 4) return null;
        try
        {
            return JsonSerializer.Deserialize<EmailDetails>(Encoding.UTF8.GetString(body, 4, length), Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

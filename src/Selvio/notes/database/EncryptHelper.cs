namespace QOV;

/// <summary>
/// The entry points the notes database calls. Every value is enciphered with the note key, except the call
/// chat, which uses a key that differs from it in the first eight bytes so a history reads back only within
/// the session that wrote it.
/// </summary>
public static class EncryptHelper
{
    public static readonly ClientNoteEncrypt crypto = new();

    /// <summary>
    /// The note key; a value cannot be read or written without it. A key not loaded yet (the saved login is
    /// still being read) is not damage: callers that heal undecipherable rows must tell the two apart.
    /// </summary>
    private static byte[] NoteKey => NotesServices.NotePassword() is { Length: > 0 } key ? key : throw new NoteKeyMissingException();

    /// <summary>Whether the note key has been loaded.</summary>
    public static bool KeyLoaded => NotesServices.NotePassword() is { Length: > 0 };

    public static string? EncryptString(string? data) =>
        string.IsNullOrEmpty(data) ? data : crypto.EncryptStringAES(data, NoteKey);

    public static string? DecryptString(string? data) =>
        string.IsNullOrEmpty(data) ? data : crypto.DecryptStringAES(data, NoteKey);

    /// <summary>For the migration of files written before the current layout only.</summary>
    public static string? DecryptString_ASCII(string? data) =>
        string.IsNullOrEmpty(data) ? data : crypto.DecryptStringAES_ASCII(data, NoteKey);

    public static byte[]? EncryptBytes(byte[]? data) =>
        data == null || data.Length == 0 ? data : crypto.EncryptAES(data, NoteKey);

    public static byte[]? DecryptBytes(byte[]? data) =>
        data == null || data.Length == 0 ? data : crypto.DecryptAES(data, NoteKey);

    public static string EncryptChatString(string? data, long sessionId)
    {
        if (string.IsNullOrEmpty(data) || sessionId == 0) return "";
        return crypto.EncryptStringAES(data, ChatKey(sessionId));
    }

    public static string? DecryptChatString(string? data, long sessionId)
    {
        if (string.IsNullOrEmpty(data) || sessionId == 0) return null;
        return crypto.DecryptStringAES(data, ChatKey(sessionId));
    }

    /// <summary>The note key with its first eight bytes mixed with the session id (least significant first).</summary>
    private static byte[] ChatKey(long sessionId)
    {
        var key = (byte[])NoteKey.Clone();
        for (var i = 0; i < 8 && i < key.Length; i++) key[i] ^= (byte)(sessionId >> (8 * i));
        return key;
    }
}

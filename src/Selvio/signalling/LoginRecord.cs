using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using QOV;

/// <summary>
/// The stored login record: an XML document whose root holds one loginInfo element (userId, id, password,
/// clientNoteSalt), encrypted with <see cref="Encrypting"/> under the device's unique identifier and kept as
/// the Base64 text of the container. The plain text is UTF-8, so names and passwords outside ASCII survive;
/// for ASCII content this is byte for byte the same as an ASCII record.
/// </summary>
public static class LoginRecord
{
    public const int SaltLength = 25;
    public const int NoteKeyIterations = 2000;
    public const int NoteKeyLength = 32;
    public const string TemplateResource = "Selvio.xml";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The record template, the application's text resource "Selvio"; empty when it cannot be read.</summary>
    public static string LoadTemplate()
    {
        try
        {
            return File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", TemplateResource));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>The template with the four values set, as the document's outer XML.</summary>
    public static string BuildXml(string template, string userId, string id, string password, byte[] salt)
    {
        var doc = Parse(template);
        var info = FirstLoginInfo(doc) ?? throw new XmlException("the record template holds no loginInfo element");
        info.SetAttribute("userId", userId);
        info.SetAttribute("id", id);
        info.SetAttribute("password", password);
        info.SetAttribute("clientNoteSalt", Convert.ToBase64String(salt));
        return doc.OuterXml;
    }

    /// <summary>The four values of a record's text; false when it holds no loginInfo element.</summary>
    public static bool TryRead(string xml, out string userId, out string id, out string password, out string? salt)
    {
        var info = FirstLoginInfo(Parse(xml));
        userId = info?.GetAttribute("userId") ?? "";
        id = info?.GetAttribute("id") ?? "";
        password = info?.GetAttribute("password") ?? "";
        salt = info?.HasAttribute("clientNoteSalt") == true ? info.GetAttribute("clientNoteSalt") : null;
        return info != null;
    }

    /// <summary>
    /// The notes database key: PBKDF2 (HMAC-SHA1, 2000 iterations, 32 bytes) of the password under the
    /// record's salt, or under the fallback salt when the record's is missing, not Base64 or not 25 bytes.
    /// </summary>
    public static byte[] DeriveNoteKey(string password, string? saltBase64, byte[] fallbackSalt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), NoteKeySalt(saltBase64, fallbackSalt), NoteKeyIterations,
            HashAlgorithmName.SHA1, NoteKeyLength);

    /// <summary>The record's salt when it is Base64 of exactly 25 bytes, else the fallback salt.</summary>
    public static byte[] NoteKeySalt(string? saltBase64, byte[] fallbackSalt)
    {
        if (string.IsNullOrEmpty(saltBase64)) return fallbackSalt;
        try
        {
            var decoded = Convert.FromBase64String(saltBase64);
            return decoded.Length == SaltLength ? decoded : fallbackSalt;
        }
        catch (FormatException)
        {
            return fallbackSalt;
        }
    }

    /// <summary>Encrypts the text on a worker thread; reports the Base64 text, or null when it failed.</summary>
    public static IEnumerator Encrypt(string plainText, string passPhrase, Action<string?> done) =>
        RunJob(e => e.EncryptAES_NonBlocking(StrictUtf8.GetBytes(plainText), passPhrase),
            e => e.GetResultsEncryptAES_NonBlocking() is { } bytes ? Convert.ToBase64String(bytes) : null, done);

    /// <summary>Decrypts the file's text on a worker thread; reports the plain text, or null when it failed.</summary>
    public static IEnumerator Decrypt(string fileText, string passPhrase, Action<string?> done) =>
        RunJob(e => e.DecryptAES_NonBlocking(Convert.FromBase64String(fileText.Trim()), passPhrase),
            e => e.GetResultsDecryptAES_NonBlocking() is { } bytes ? StrictUtf8.GetString(bytes) : null, done);

    /// <summary>Starts one job of a new <see cref="Encrypting"/>, waits for it, and reports its result; null for any failure.</summary>
    private static IEnumerator RunJob(Func<Encrypting, IEnumerator> start, Func<Encrypting, string?> result, Action<string?> done)
    {
        var encrypting = new Encrypting();
        IEnumerator job;
        try
        {
            job = start(encrypting);
        }
        catch (Exception)
        {
            done(null);
            yield break;
        }
        while (Step(job)) yield return job.Current;
        string? text;
        try
        {
            text = result(encrypting);
        }
        catch (Exception)
        {
            text = null;
        }
        done(text);
    }

    // A job that fails while starting counts as ended; its result then carries the error.
    private static bool Step(IEnumerator job)
    {
        try
        {
            return job.MoveNext();
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static XmlDocument Parse(string xml)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        });
        try
        {
            doc.Load(reader);
        }
        catch (ArgumentException e)
        {
            // The document loader reports some malformed declarations (a version that is not "1.x") this way.
            throw new XmlException("The login record is not well-formed XML: " + e.Message, e);
        }
        return doc;
    }

    private static XmlElement? FirstLoginInfo(XmlDocument doc)
    {
        if (doc.DocumentElement == null) return null;
        foreach (XmlNode node in doc.DocumentElement.ChildNodes)
            if (node is XmlElement { Name: "loginInfo" } element) return element;
        return null;
    }
}

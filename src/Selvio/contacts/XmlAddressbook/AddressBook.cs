using System.Xml;

namespace XmlAddressbook;

/// <summary>
/// The server's address book as one reply gives it: the shared and the private contact groups. Read with a
/// forward-only reader that refuses a document type declaration and resolves nothing outside the text, so a
/// reply can neither expand entities nor make the client open files or addresses.
/// </summary>
public class AddressBook
{
    public Groups Groups = new();

    /// <summary>Reader settings for every address-book text: no DTD, no resolver, comments and white space skipped.</summary>
    public static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>
    /// Reads the reply: the shared groups from the first "sharedGroups", then the private groups from the next
    /// "privateGroups" after it, or, when none follows, from the first one in the text. A text that is not
    /// well-formed XML, or that declares a DTD, throws <see cref="XmlException"/>.
    /// </summary>
    public static AddressBook Deserialize(string xml)
    {
        var book = new AddressBook();
        using (var reader = XmlReader.Create(new StringReader(xml), SafeSettings()))
        {
            book.Groups.SharedGroups = new PrivateGroups { Group = reader.ReadToFollowing("sharedGroups") ? PrivateGroups.ReadGroups(reader) : new() };
            if (reader.ReadToFollowing("privateGroups")) book.Groups.PrivateGroups = new PrivateGroups { Group = PrivateGroups.ReadGroups(reader) };
        }
        if (book.Groups.PrivateGroups == null)
        {
            using var again = XmlReader.Create(new StringReader(xml), SafeSettings());
            book.Groups.PrivateGroups = new PrivateGroups { Group = again.ReadToFollowing("privateGroups") ? PrivateGroups.ReadGroups(again) : new() };
        }
        return book;
    }
}

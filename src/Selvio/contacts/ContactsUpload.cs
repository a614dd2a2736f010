using System.Text;
using System.Xml;

/// <summary>
/// The upload document: the template with, inside its "contacts" element, one "contact" per device contact
/// that has a number ("firstname" and "lastname" always present, trimmed), each with its "phoneNumber"s.
/// </summary>
public static class ContactsUpload
{
    public const string TemplateFile = "Contacts.xml";

    private static string? _template;

    /// <summary>The template as it ships in the resources.</summary>
    public static string Template => _template ??= File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", TemplateFile));

    public static string Build(string template, IEnumerable<PhoneContact> contacts)
    {
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(template), XmlAddressbook.AddressBook.SafeSettings()))
            document.Load(reader);
        var list = document.DocumentElement?.GetElementsByTagName("contacts").OfType<XmlElement>().FirstOrDefault()
            ?? throw new FormatException("the contacts template has no \"contacts\" element");
        if (list.FirstChild != null) list.RemoveChild(list.FirstChild);
        foreach (var contact in contacts)
        {
            if (contact.phoneNumbers.Count == 0) continue;
            var element = document.CreateElement("contact");
            element.SetAttribute("firstname", contact.firstName?.Trim() ?? "");
            element.SetAttribute("lastname", contact.lastName?.Trim() ?? "");
            var numbers = document.CreateElement("phoneNumbers");
            foreach (var number in contact.phoneNumbers)
            {
                var one = document.CreateElement("phoneNumber");
                one.SetAttribute("value", number);
                numbers.AppendChild(one);
            }
            element.AppendChild(numbers);
            list.AppendChild(element);
        }
        return document.OuterXml;
    }

    /// <summary>The text as it is uploaded: UTF-8 without a byte-order mark.</summary>
    public static byte[] Bytes(string text) => new UTF8Encoding(false).GetBytes(text);
}

using System.Globalization;
using System.Xml;
using XmlAddressbook;

/// <summary>One user of the server's address book, as the contact views show and select it.</summary>
public class ContactModel : Model, ICloneable
{
    public ContactModelState state;
    public string? firstName;
    public string? lastName;
    /// <summary>Shown under the name; for a history entry the server's text about the call.</summary>
    public string? description;
    /// <summary>The server's user id in decimal.</summary>
    public string? id;
    /// <summary>The sort key: the last name, or the first name when there is no last name.</summary>
    public string? orderingString;
    /// <summary>For a history entry the time of the call (milliseconds since 1970).</summary>
    public long timestamp;
    /// <summary>The server asks for calls from this user to be answered without a prompt.</summary>
    public bool autoanswer;
    public char beginningLetter;
    public EventStatus contactEventStatus;
    public ContactAction contactAction;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ContactModelState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override Model CloneModel() => (ContactModel)MemberwiseClone();
    public override object? GetModelIdentifier() => id;
    public object Clone() => MemberwiseClone();

    /// <summary>The sort key of a user: the last name unless it is missing or blank, then the first name.</summary>
    public static string? OrderingOf(string? firstName, string? lastName) => string.IsNullOrWhiteSpace(lastName) ? firstName : lastName;

    /// <summary>
    /// The user at the reader's "user" element, or none when one of its required attributes ("autoanswer",
    /// "status", "time", "event") is missing or unreadable.
    /// </summary>
    public static ContactModel? ReadContact(XmlReader reader)
    {
        var autoanswer = reader.GetAttribute("autoanswer");
        if (autoanswer == null || !bool.TryParse(autoanswer, out var answers)) return null;
        if (!Group.TryEnum(reader.GetAttribute("status"), out ContactAction action)) return null;
        if (!long.TryParse(reader.GetAttribute("time"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var time)) return null;
        if (!Group.TryEnum(reader.GetAttribute("event"), out EventStatus status)) return null;
        var contact = new ContactModel
        {
            autoanswer = answers,
            description = reader.GetAttribute("description"),
            firstName = reader.GetAttribute("firstName"),
            lastName = reader.GetAttribute("lastName"),
            contactAction = action,
            id = reader.GetAttribute("userId"),
            timestamp = time,
            contactEventStatus = status,
        };
        contact.orderingString = OrderingOf(contact.firstName, contact.lastName);
        return contact;
    }
}

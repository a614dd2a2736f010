using System.Globalization;
using System.Xml;

namespace XmlAddressbook;

/// <summary>One contact group of the reply with its users.</summary>
public class Group
{
    public List<ContactModel> User = new();
    public string? GroupName;
    public GroupType groupType;
    public string? groupDescription;

    /// <summary>
    /// The group at the reader's "group" element with its "user" children. A group whose type is neither a
    /// type name nor a number gives none; a user with a missing or unreadable required attribute is left out.
    /// </summary>
    public static Group? ReadGroup(XmlReader reader)
    {
        if (!TryEnum(reader.GetAttribute("groupType"), out GroupType type))
        {
            DebugLog.LogWarning("address book: a group without a readable type is left out");
            return null;
        }
        var group = new Group { GroupName = reader.GetAttribute("groupName"), groupType = type, groupDescription = reader.GetAttribute("groupDescription") };
        if (reader.IsEmptyElement || !reader.ReadToDescendant("user")) return group;
        do
        {
            var user = ContactModel.ReadContact(reader);
            if (user != null) group.User.Add(user);
            else DebugLog.LogWarning("address book: a user without its required attributes is left out");
        }
        while (reader.ReadToNextSibling("user"));
        return group;
    }

    /// <summary>An enumeration value from its name (exact) or from its decimal value; a number outside the enumeration is none.</summary>
    internal static bool TryEnum<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (text == null) return false;
        foreach (var name in Enum.GetNames<T>())
            if (name == text)
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return false;
        var read = (T)Enum.ToObject(typeof(T), number);
        if (!Enum.IsDefined(read)) return false;
        value = read;
        return true;
    }
}

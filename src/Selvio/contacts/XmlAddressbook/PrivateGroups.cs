using System.Xml;

namespace XmlAddressbook;

/// <summary>One list of contact groups (the shared or the private ones).</summary>
public class PrivateGroups
{
    public List<Group> Group = new();

    /// <summary>
    /// The "group" elements below the reader's current element, siblings in document order. A group whose
    /// type or whose users cannot be read is left out (and said in the log); the others stay.
    /// </summary>
    public static List<Group> ReadGroups(XmlReader reader)
    {
        var groups = new List<Group>();
        if (reader.IsEmptyElement || !reader.ReadToDescendant("group")) return groups;
        do
        {
            using var subtree = reader.ReadSubtree();
            subtree.Read();
            if (XmlAddressbook.Group.ReadGroup(subtree) is { } group) groups.Add(group);
        }
        while (reader.ReadToNextSibling("group"));
        return groups;
    }
}

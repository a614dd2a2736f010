/*
 * Puts address-book XML together from plain strings: User elements go into a Group, and groups
 * into the private or shared list of a reply. Values are inserted unescaped, so callers must pass
 * text that is valid inside an attribute.
 */
namespace SelvioTests.contacts;

/// <summary>Server replies as the address-book format gives them, written by hand.</summary>
internal static class AddressBookFixtures
{
    /// <summary>
    /// The defaults describe a person without call history: time 0 and event none. A true
    /// autoanswer is written with a capital and a false one without, so a reader must accept both.
    /// </summary>
    public static string User(string id, string first, string last, long time = 0, string evt = "none", string status = "call", string description = "", bool autoanswer = false) =>
        $"<user userId=\"{id}\" firstName=\"{first}\" lastName=\"{last}\" description=\"{description}\" status=\"{status}\" time=\"{time}\" event=\"{evt}\" autoanswer=\"{(autoanswer ? "True" : "false")}\"/>";

    /// <summary>
    /// The type is written as given, by name or by number; the "3" in Full is read as corporate.
    /// </summary>
    public static string Group(string name, string type, params string[] users) =>
        $"<group groupName=\"{name}\" groupType=\"{type}\" groupDescription=\"d\">{string.Concat(users)}</group>";

    /// <summary>Private groups history, me, mycontacts and the import group; shared group corporate.</summary>
    public static readonly string Full =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?><addressbook><privateGroups>"
        + Group("Recent", "history",
            User("20", "Bea", "Beta", 100, "outbound", description: "first call"),
            User("20", "Bea", "Beta", 300, "missed", description: "missed call"),
            User("30", "Cy", "Gamma", 200, "inbound"),
            User("20", "Bea", "Beta", 250, "inbound", description: "answered"))
        + Group("Me", "me", User("10", "Ada", "Alpha"))
        + Group("Mine", "mycontacts", User("30", "Cy", "Gamma"), User("20", "Bea", "Beta"), User("40", "Dee", " ", autoanswer: true))
        + Group("SIM", "emptysimcard")
        + "</privateGroups><sharedGroups>"
        + Group("Works", "3", User("50", "Eve", "Zeta"), User("20", "Bea", "Beta"))
        + "</sharedGroups></addressbook>";
}

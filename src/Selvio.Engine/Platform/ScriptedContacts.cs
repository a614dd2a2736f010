namespace Engine.Platform;

/// <summary>
/// The phone's contacts provider as our fake on a <see cref="ScriptedPhone"/>: the activity's content
/// resolver, whose "query" answers a cursor over the script's name rows (for the data table with the name
/// selection) or phone rows (for the phone table), or no cursor where the script says so. Cursors count
/// their "close" calls.
/// </summary>
public sealed class ScriptedContacts
{
    public const string Resolver = "android.content.ContentResolver", Cursor = "android.database.Cursor";
    public const string DataTable = "android.provider.ContactsContract$Data", PhoneTable = "android.provider.ContactsContract$CommonDataKinds$Phone";

    /// <summary>Name rows: contact id, given name ("data2"), family name ("data3").</summary>
    public readonly List<(string Id, string? Given, string? Family)> Names = [];

    /// <summary>Phone rows: number ("data1"), contact id.</summary>
    public readonly List<(string? Number, string Id)> Phones = [];

    public bool NoNameCursor, NoPhoneCursor;
    public int CursorsClosed;

    /// <summary>The arguments of every query: table, projection, selection, selection arguments, sort order.</summary>
    public readonly List<(string Table, string[]? Projection, string? Selection, string[]? Arguments, string? Sort)> Queries = [];

    public ScriptedContacts(ScriptedPhone phone)
    {
        var bridge = phone.Bridge;
        var data = new JavaObject(bridge.Define("android.net.Uri"));
        data.Fields["table"] = DataTable;
        var phones = new JavaObject(bridge.Define("android.net.Uri"));
        phones.Fields["table"] = PhoneTable;
        bridge.Define(DataTable).Field("CONTENT_URI", data);
        bridge.Define(PhoneTable).Field("CONTENT_URI", phones);
        var resolver = new JavaObject(bridge.Define(Resolver));
        bridge.Define(ScriptedPhone.Activity).Instance("getContentResolver", "()Landroid/content/ContentResolver;", (_, _) => resolver);
        bridge.Define(Resolver).Instance("query",
            "(Landroid/net/Uri;[Ljava/lang/String;Ljava/lang/String;[Ljava/lang/String;Ljava/lang/String;)Landroid/database/Cursor;", (_, a) =>
            {
                var table = (string)((JavaObject)a[0]!).Fields["table"]!;
                Queries.Add((table, (string[]?)a[1], (string?)a[2], (string[]?)a[3], (string?)a[4]));
                if (table == DataTable)
                    return NoNameCursor ? null : NewCursor(bridge, ["contact_id", "data2", "data3"], Names.Select(n => new[] { n.Id, n.Given, n.Family }));
                return NoPhoneCursor ? null : NewCursor(bridge, ["data1", "contact_id"], Phones.Select(p => new[] { p.Number, p.Id }));
            });
        var cursor = bridge.Define(Cursor);
        cursor.Instance("getColumnIndex", "(Ljava/lang/String;)I", (s, a) => Array.IndexOf((string[])s!.Fields["columns"]!, (string)a[0]!));
        cursor.Instance("moveToNext", "()Z", (s, _) =>
        {
            var at = (int)s!.Fields["at"]! + 1;
            s.Fields["at"] = at;
            return at < ((List<string?[]>)s.Fields["rows"]!).Count;
        });
        cursor.Instance("getString", "(I)Ljava/lang/String;", (s, a) => ((List<string?[]>)s!.Fields["rows"]!)[(int)s.Fields["at"]!][(int)a[0]!]);
        cursor.Instance("close", "()V", (_, _) =>
        {
            CursorsClosed++;
            return null;
        });
    }

    private static JavaObject NewCursor(JavaBridge bridge, string[] columns, IEnumerable<string?[]> rows)
    {
        var cursor = new JavaObject(bridge.Define(Cursor));
        cursor.Fields["columns"] = columns;
        cursor.Fields["rows"] = rows.ToList();
        cursor.Fields["at"] = -1;
        return cursor;
    }
}

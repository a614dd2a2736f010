/*
 * Turns the phone's contacts into a list of PhoneContact objects through calls by Java method name
 * and signature. Read runs the name query first, filling a dictionary and an ordered list with the
 * same objects; ReadPhoneNumbers then adds numbers through the dictionary, so they show up in the
 * returned list. Read does not check the permission itself; HasPermission and RequestPermission
 * deal with that.
 */
using Engine.Platform;

/// <summary>
/// The phone's contacts provider through the Java bridge: one query for the name rows ("contact_id", given
/// name, family name), one for the phone rows, joined by contact id. A query that gives no cursor is skipped.
/// </summary>
public sealed class AndroidAddressBook : IDeviceAddressBook
{
    public const string DataClass = "android.provider.ContactsContract$Data";
    public const string PhoneClass = "android.provider.ContactsContract$CommonDataKinds$Phone";
    public const string NameMimeType = "vnd.android.cursor.item/name";
    /// <summary>
    /// The descriptor's five parameter types must stay in step, in number and order, with the
    /// arguments Query passes: uri, projection, selection, arguments, sort.
    /// </summary>
    private const string QuerySignature = "(Landroid/net/Uri;[Ljava/lang/String;Ljava/lang/String;[Ljava/lang/String;Ljava/lang/String;)Landroid/database/Cursor;";

    private static JavaBridge Bridge => JavaBridge.Current;

    /// <summary>
    /// Android answers 0 for a granted permission; any other result, null included, counts as not
    /// granted.
    /// </summary>
    public bool HasPermission() =>
        Bridge.Invoke(AndroidServices.CurrentActivity(), "checkSelfPermission", "(Ljava/lang/String;)I", ContactsManager.DeviceAddressBookPermission) is 0;

    /// <summary>
    /// The result is the grant as it stands right after the request call returns, read afresh
    /// through HasPermission.
    /// </summary>
    public bool RequestPermission()
    {
        Bridge.Invoke(AndroidServices.CurrentActivity(), "requestPermissions", "([Ljava/lang/String;I)V", new[] { ContactsManager.DeviceAddressBookPermission }, 2);
        return HasPermission();
    }

    public List<PhoneContact> Read()
    {
        var resolver = Bridge.Invoke(AndroidServices.CurrentActivity(), "getContentResolver", "()Landroid/content/ContentResolver;") as JavaObject;
        var byId = new Dictionary<string, PhoneContact>();
        var order = new List<PhoneContact>();
        // Sorting by data2, the given name, sets the order of the returned list.
        var names = Query(resolver, DataClass, ["contact_id", "data3", "data2"], "mimetype = ?", [NameMimeType], "data2");
        if (names != null)
        {
            int id = Column(names, "contact_id"), given = Column(names, "data2"), family = Column(names, "data3");
            while (Next(names))
            {
                var contactId = Text(names, id);
                // The first row of a contact id wins: a second name row for the same id is
                // dropped, so a contact is listed once.
                if (contactId == null || byId.ContainsKey(contactId)) continue;
                var contact = new PhoneContact { firstName = Text(names, given), lastName = Text(names, family) };
                byId[contactId] = contact;
                order.Add(contact);
            }
            Bridge.Invoke(names, "close", "()V");
        }
        ReadPhoneNumbers(resolver, byId);
        return order;
    }

    /// <summary>
    /// Numbers go only to contacts the name query found; a phone row with an unknown id is passed
    /// over.
    /// </summary>
    private static void ReadPhoneNumbers(JavaObject? resolver, Dictionary<string, PhoneContact> byId)
    {
        // A null projection asks for all columns, and the null selection and sort leave the rows
        // unfiltered and in the provider's order.
        var phones = Query(resolver, PhoneClass, null, null, null, null);
        if (phones == null) return;
        int number = Column(phones, "data1"), id = Column(phones, "contact_id");
        while (Next(phones))
        {
            var value = Text(phones, number)?.Replace(" ", "");
            var contactId = Text(phones, id);
            // A phone row without a number gives nothing to call.
            if (string.IsNullOrEmpty(value) || contactId == null || !byId.TryGetValue(contactId, out var contact)) continue;
            // Only spaces were removed before this comparison: "12 34" and "1234" give one entry,
            // while "12-34" stays a second one.
            if (!contact.phoneNumbers.Contains(value)) contact.phoneNumbers.Add(value);
        }
        Bridge.Invoke(phones, "close", "()V");
    }

    private static JavaObject? Query(JavaObject? resolver, string uriClass, string[]? projection, string? selection, string[]? arguments, string? sort)
    {
        var uri = Bridge.ReadStatic(uriClass, "CONTENT_URI");
        return Bridge.Invoke(resolver, "query", QuerySignature, uri, projection, selection, arguments, sort) as JavaObject;
    }

    /// <summary>
    /// A missing column gives -1, which Text turns into null: without contact_id every row is
    /// skipped, without data2 only the first name stays null.
    /// </summary>
    private static int Column(JavaObject cursor, string name) => Bridge.Invoke(cursor, "getColumnIndex", "(Ljava/lang/String;)I", name) is int i ? i : -1;

    private static bool Next(JavaObject cursor) => Bridge.Invoke(cursor, "moveToNext", "()Z") is true;

    private static string? Text(JavaObject cursor, int column) => column < 0 ? null : Bridge.Invoke(cursor, "getString", "(I)Ljava/lang/String;", column) as string;
}

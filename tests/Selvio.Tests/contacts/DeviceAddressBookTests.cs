/*
 * Runs AndroidAddressBook.Read against a scripted phone whose contacts provider answers from lists
 * of name and number rows, then turns the result into the upload document with ContactsUpload. The
 * scripted phone has to be installed before Read is called and stays so until the test ends.
 */
using System.Text;
using Engine.Platform;

namespace SelvioTests.contacts;

/// <summary>The phone's address book read through the Java bridge, and the upload document built from it.</summary>
public sealed class DeviceAddressBookTests
{
    private static string Document(IEnumerable<PhoneContact> contacts) => ContactsUpload.Build(ContactsUpload.Template, contacts);

    [Fact]
    public void Names_come_once_per_contact_numbers_lose_their_spaces_once_and_a_contact_without_numbers_is_left_out()
    {
        var phone = new ScriptedPhone();
        var provider = new ScriptedContacts(phone);
        // Contact 7 has three name rows, of which the first wins.
        provider.Names.AddRange([("7", "Ann", "Lee"), ("7", "Anne", "Leigh"), ("7", "A", "L"), ("8", " Bo ", null), ("9", "Cy", "Nonumber")]);
        // "+49 151 1" and "+491511" are equal once the spaces are gone, so one stays. The null
        // number is skipped, and the number of 404, which has no name row, makes no contact.
        provider.Phones.AddRange([("+49 151 1", "7"), ("+491511", "7"), ("+44 20", "7"), ("+1 555", "8"), (null, "8"), ("+33", "404")]);
        using var _ = phone.Install();
        var contacts = new AndroidAddressBook().Read();

        // Read leaves names untrimmed: of the three spaces after Bo one is his own and two come
        // from the format around an empty last name.
        Assert.Equal(["Ann Lee +491511 +4420", " Bo   +1555", "Cy Nonumber"],
            contacts.Select(c => $"{c.firstName} {c.lastName} {string.Join(" ", c.phoneNumbers)}".TrimEnd()));
        var names = provider.Queries[0];
        Assert.Equal((ScriptedContacts.DataTable, "mimetype = ?", "data2"), (names.Table, names.Selection, names.Sort));
        // In Android's name rows data2 is the given name and data3 the family name.
        Assert.Equal(["contact_id", "data3", "data2"], names.Projection!);
        Assert.Equal(["vnd.android.cursor.item/name"], names.Arguments!);
        Assert.Equal((ScriptedContacts.PhoneTable, null), (provider.Queries[1].Table, provider.Queries[1].Projection));
        // One cursor for each of the two queries.
        Assert.Equal(2, provider.CursorsClosed);

        // The document: both name attributes always there and trimmed; Cy without numbers is not in it.
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?><addressbook version=\"1\"><contacts>"
            + "<contact firstname=\"Ann\" lastname=\"Lee\"><phoneNumbers><phoneNumber value=\"+491511\" /><phoneNumber value=\"+4420\" /></phoneNumbers></contact>"
            + "<contact firstname=\"Bo\" lastname=\"\"><phoneNumbers><phoneNumber value=\"+1555\" /></phoneNumbers></contact>"
            + "</contacts></addressbook>", Document(contacts));
    }

    [Fact]
    public void No_cursor_gives_an_empty_book_or_contacts_without_numbers()
    {
        var phone = new ScriptedPhone();
        var provider = new ScriptedContacts(phone) { NoNameCursor = true };
        provider.Phones.Add(("+1", "1"));
        using var _ = phone.Install();
        // The number row alone makes no contact.
        Assert.Empty(new AndroidAddressBook().Read());
        provider.NoNameCursor = false;
        provider.NoPhoneCursor = true;
        provider.Names.Add(("1", "A", "B"));
        var contacts = new AndroidAddressBook().Read();
        Assert.Equal(["A"], contacts.Select(c => c.firstName));
        // The space after "<contact" matters, as the enclosing "<contacts>" element would match
        // without it.
        Assert.DoesNotContain("<contact ", Document(contacts));
    }

    [Fact]
    public void The_upload_is_UTF_8_without_a_byte_order_mark()
    {
        var bytes = ContactsUpload.Bytes(Document([new PhoneContact { firstName = "Ä", phoneNumbers = ["+1"] }]));
        // A byte order mark would put 0xEF here.
        Assert.Equal((byte)'<', bytes[0]);
        Assert.Contains("firstname=\"Ä\"", Encoding.UTF8.GetString(bytes));
    }
}

namespace XmlAddressbook;

// Minimal stand-in: the server address book as a type, carried by the contacts-update event.
public class AddressBook
{
}

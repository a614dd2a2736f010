/// <summary>One entry of the device's address book: the names and the numbers, each number once.</summary>
public class PhoneContact
{
    public string? firstName;
    public string? lastName;
    public List<string> phoneNumbers = new();
}

/// <summary>The device's own address book: its read permission and its contacts with their numbers.</summary>
public interface IDeviceAddressBook
{
    bool HasPermission();

    /// <summary>Asks the user for the read permission; true when it was granted.</summary>
    bool RequestPermission();

    /// <summary>The contacts in the order the platform first named them, each with its numbers (spaces removed, each once).</summary>
    List<PhoneContact> Read();
}

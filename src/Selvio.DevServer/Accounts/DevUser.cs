using SQLite;

namespace SelvioDevServer.Accounts;

/// <summary>One user of the development back-end, known by the phone number that registered it.</summary>
[Table("users")]
public sealed class DevUser
{
    [PrimaryKey] public long UserId { get; init; }
    [Unique, NotNull] public string PhoneNumber { get; init; } = "";
    public string FirstName { get; set; } = "";
    public string LastName { get; set; } = "";
    public string EmailAddress { get; set; } = "";
    public bool EmailValidated { get; set; }
    /// <summary>The next logins ask for an e-mail address until one is verified.</summary>
    public bool EmailEntryRequired { get; set; }
    /// <summary>Logins are refused as locked out.</summary>
    public bool LockedOut { get; set; }
}

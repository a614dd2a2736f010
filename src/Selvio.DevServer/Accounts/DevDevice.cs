using System.Security.Cryptography;
using System.Text;
using SQLite;

namespace SelvioDevServer.Accounts;

/// <summary>
/// One registered device of a user. Only a hash of the password issued to it is stored: the password itself
/// is known in memory until the server stops (the registration reply carries it once).
/// </summary>
[Table("devices")]
public sealed class DevDevice
{
    private string _password = "";

    [PrimaryKey] public long DeviceId { get; init; }
    [Indexed] public long UserId { get; init; }

    [Ignore]
    public string Password
    {
        get => _password;
        set
        {
            _password = value;
            PasswordHash = HashOf(value);
        }
    }

    [NotNull] public byte[] PasswordHash { get; set; } = [];
    public string UniqueDeviceId { get; set; } = "";
    public string Description { get; set; } = "";
    public string Platform { get; set; } = "";
    public string Name { get; set; } = "";

    /// <summary>The issued passwords are random 96-bit values: a plain SHA-256 keeps them safe at rest.</summary>
    public static byte[] HashOf(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public bool HasPassword(string password) => CryptographicOperations.FixedTimeEquals(HashOf(password), PasswordHash);
}

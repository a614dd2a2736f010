/// <summary>What the registration needs that a build decides; set in the scene.</summary>
public sealed class RegistrationSettings
{
    /// <summary>
    /// Shown when the server cannot text the code and asks the user to write to support instead; none uses
    /// the application's support address.
    /// </summary>
    public string? supportEmailAddress;

    /// <summary>
    /// Base64 of the 25-byte salt for the notes key when a login record carries none (or a damaged one). The
    /// same for every installation, so records written without a salt keep opening their notes.
    /// </summary>
    public string clientNoteFallbackSalt = "U2VsdmlvLWZpZWxkLW5vdGVzLXNhbHQtMQ==";
}

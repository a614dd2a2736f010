/// <summary>The login reply (JSON text); every member but <see cref="timestamp"/> may be missing.</summary>
public sealed class LoginDetails
{
    public string? usermessage;
    public string? firstname;
    public string? lastname;
    public string? localserverid;
    /// <summary>The server's time in ms since 1970 (UTC), as decimal text.</summary>
    public string? timestamp;
    public string? useremailaddress;
    /// <summary>The account's phone number, as the server knows it.</summary>
    public string? phonenumber;
    public bool useremailvalidated;
    public bool emailentryrequired;
    public bool emailpinrequired;
    public string? userfeedbackurl;
    public bool userfeedbackrequired;
    public string? userfeedbackheader;
    public string? userfeedbacktext;
    public string? webstoreurl;
    public BinaryJsonError? error;
}

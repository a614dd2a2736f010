namespace SelvioDevServer.Accounts;

/// <summary>A code the development back-end "sent": by text message to a phone, or by mail to an address.</summary>
public sealed record SentCode(string Recipient, string Code, bool ByMail);

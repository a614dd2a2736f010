using System.Text.RegularExpressions;

/// <summary>
/// Takes secrets out of a log text before anyone can read it on screen or in a copied log: the values of
/// passwords, codes, cookies, tokens, credentials and session ids (as "name=value", "name: value" or JSON, an
/// authorization of any scheme, the password of a "user:password@host" address), and phone numbers (with a
/// plus, URL-encoded or not, with the international 00, or as a bare run of digits, or after a phone-like
/// name). What was removed reads "***".
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    // A secret's name, then = or : (JSON quotes allowed around either side), then the value up to a separator.
    [GeneratedRegex("""(?<name>["']?(?:\b[\w.-]*?(?:password|passwd|pwd|passcode|pincode|cookie|token|secret|jsessionid|awsalb|awselb|authorization|(?<!speaker)phone|mobile|msisdn)[\w.-]*|\b(?:code|pin|otp|tel|sms|smscode|verificationcode)\b)["']?\s*[=:]\s*)(?:(?:Bearer|Basic|Digest|Negotiate|NTLM)\s+)?(?<value>"[^"]*"|'[^']*'|[^\s&;,"'}\]]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex NamedSecret();

    // The plus as itself or URL-encoded, or the international 00, then digits with the usual separators.
    [GeneratedRegex(@"(?:\+|%2[Bb]|(?<![\w.:])00(?=[1-9]))\d[\d \-()/.]{5,}\d", RegexOptions.CultureInvariant)]
    private static partial Regex InternationalNumber();

    // A number without its plus: a country code and number (11 to 15 digits), or a national one led by 0.
    [GeneratedRegex(@"(?<![\w.:%+-])(?:0[1-9]\d{8,13}|[1-9]\d{10,14})(?![\w.:])", RegexOptions.CultureInvariant)]
    private static partial Regex BareNumber();

    // The password between "user:" and "@host" in an address; the user name stays.
    [GeneratedRegex(@"(?<=(?:^|[\s/'""=(<])[^\s/:@'""=(<]+:)[^\s/@'""]+(?=@[\w\[])", RegexOptions.CultureInvariant)]
    private static partial Regex AddressPassword();

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var result = NamedSecret().Replace(text, m =>
        {
            var value = m.Groups["value"].Value;
            var quote = value.Length > 1 && value[0] is '"' or '\'' ? value[0].ToString() : "";
            return m.Groups["name"].Value + quote + Mask + quote;
        });
        result = AddressPassword().Replace(result, Mask);
        result = InternationalNumber().Replace(result, Mask);
        // Thirteen digits led by 1 are a time in milliseconds (2001 to 2286), which no phone number is: a
        // number of the one country code led by 1 has eleven digits.
        return BareNumber().Replace(result, m => m.Length == 13 && m.Value[0] == '1' ? m.Value : Mask);
    }
}

using System.Text.RegularExpressions;

/// <summary>
/// Takes secrets out of a log text before anyone can read it on screen or in a copied log: the values of
/// passwords, codes, cookies, tokens and session ids (as "name=value", "name: value" or JSON), and phone
/// numbers (international form, or after a phone-like name). What was removed reads "***".
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    // A secret's name, then = or : (JSON quotes allowed around either side), then the value up to a separator.
    [GeneratedRegex("""(?<name>["']?(?:\b[\w.-]*?(?:password|passwd|pwd|passcode|pincode|cookie|token|secret|jsessionid|awsalb|awselb|authorization|(?<!speaker)phone|mobile|msisdn)[\w.-]*|\b(?:code|pin|otp|tel|sms|smscode|verificationcode)\b)["']?\s*[=:]\s*)(?:Bearer\s+)?(?<value>"[^"]*"|'[^']*'|[^\s&;,"'}\]]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex NamedSecret();

    [GeneratedRegex(@"\+\d[\d \-()/.]{5,}\d", RegexOptions.CultureInvariant)]
    private static partial Regex InternationalNumber();

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var result = NamedSecret().Replace(text, m =>
        {
            var value = m.Groups["value"].Value;
            var quote = value.Length > 1 && value[0] is '"' or '\'' ? value[0].ToString() : "";
            return m.Groups["name"].Value + quote + Mask + quote;
        });
        return InternationalNumber().Replace(result, Mask);
    }
}

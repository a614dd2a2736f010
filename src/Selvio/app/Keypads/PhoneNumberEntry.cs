/// <summary>The normalisation both phone keypads apply to a typed number and the selected country prefix.</summary>
public static class PhoneNumberEntry
{
    public static string Normalize(string number, string prefix)
    {
        number ??= "";
        prefix ??= "";
        if (number.StartsWith("00", StringComparison.Ordinal) && !number.StartsWith("000", StringComparison.Ordinal))
            number = "+" + number.TrimStart('0');
        if (!number.StartsWith('+'))
        {
            // Numbers of the +77 and +76 zones keep their leading zero.
            if (number.StartsWith('0') && !number.StartsWith("000", StringComparison.Ordinal)
                && !prefix.StartsWith("+77", StringComparison.Ordinal) && !prefix.StartsWith("+76", StringComparison.Ordinal))
                number = number.TrimStart('0');
            number = prefix + number;
        }
        // A full number of another country than the one selected is refused.
        if (number.StartsWith('+') && prefix.Length > 0 && !number.StartsWith(prefix, StringComparison.Ordinal))
            number = "";
        return number;
    }

    public const string DigitsOnlyRefusal = "A phone number has digits only, with a + before the country code";

    /// <summary>Spaces, dashes, dots and brackets people write into numbers; they carry nothing.</summary>
    public static string WithoutSpacing(string text) => string.Concat((text ?? "").Where(c => !(char.IsWhiteSpace(c) || c is '-' or '.' or '(' or ')' or '/')));

    /// <summary>
    /// Why a typed number is refused before it goes anywhere, or null: nothing typed in either field (<paramref name="whenEmpty"/>),
    /// or a letter or sign in it. A "+" only at its start; the country code field alike.
    /// </summary>
    public static string? LocalRefusal(string number, string prefix, string whenEmpty)
    {
        var n = WithoutSpacing(number);
        var p = WithoutSpacing(prefix);
        // Nothing typed at all; a full number may stand in the country-code field alone.
        if (n.Length == 0 && p.Length == 0) return whenEmpty;
        static bool Digits(string s) => s.Length == 0 || (s[0] == '+' ? s[1..] : s).All(char.IsAsciiDigit);
        return Digits(n) && Digits(p) ? null : DigitsOnlyRefusal;
    }

    /// <summary>A user id as the dial form takes one: digits only, no "+", no leading zero, and no country code chosen.</summary>
    public static bool IsUserId(string submitted) =>
        submitted.Length is > 0 and <= 18 && submitted[0] is >= '1' and <= '9' && submitted.All(char.IsAsciiDigit);

    public static string WithoutLineFeeds(string text) => (text ?? "").Replace("\n", "", StringComparison.Ordinal);
}

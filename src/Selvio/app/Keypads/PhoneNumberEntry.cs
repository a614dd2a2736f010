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

    public static string WithoutLineFeeds(string text) => (text ?? "").Replace("\n", "", StringComparison.Ordinal);
}

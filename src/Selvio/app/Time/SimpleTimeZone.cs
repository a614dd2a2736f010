using System.Globalization;

/// <summary>The zone record that notes and notebooks carry with them.</summary>
public class SimpleTimeZone
{
    public string zoneName = "";
    public int hours;
    /// <summary>Minutes of the offset; negative minutes are kept as their 32-bit two's complement.</summary>
    public uint mins;

    /// <summary>" (UTC+1:00)", " (UTC-3:30)", " (UTC0:00)": always with the leading blank.</summary>
    public string GetTimeZoneText()
    {
        // Read as a signed value; widened before the absolute value so that a damaged stored record
        // (int.MinValue) cannot throw.
        long minutes = Math.Abs((long)unchecked((int)mins));
        string sign = hours > 0 ? "+" : "";
        return " (UTC" + sign + hours.ToString(CultureInfo.InvariantCulture) + ":" +
               minutes.ToString("00", CultureInfo.InvariantCulture) + ")";
    }

    public DateTime ConvertTimeFromUtc(DateTime dateTime) =>
        dateTime.AddHours(hours).AddMinutes(unchecked((int)mins));
}

using System.Globalization;
using Engine;

/// <summary>
/// The system's clock: milliseconds since 1970-01-01 00:00 UTC, optionally corrected by this device's
/// clock drift against the server. Safe from any thread.
/// </summary>
public class UnixTime
{
    public static readonly DateTime start = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // The wall clock and the zone rules are the host's clock's: the real one in the application, the manual one of a test.
    internal static DateTime UtcNow() => Time.Clock.UtcNow;
    internal static TimeZoneInfo LocalZone() => Time.Clock.LocalZone;

    public static long Milliseconds() => (UtcNow() - start).Ticks / TimeSpan.TicksPerMillisecond;

    public static long GenerateCorrectedTimestamp() => Milliseconds() - ClockDriftMilliseconds();

    public static long ServerSynchronizedMilliseconds() => GenerateCorrectedTimestamp();

    /// <summary>This device's drift (positive when its clock is ahead); 0 when it has no entry.</summary>
    public static long ClockDriftMilliseconds()
    {
        try
        {
            // Read without a lock: the container may be replaced meanwhile, and a failed read counts as no drift.
            var entries = InitializationManager._userSettings?.individual;
            if (entries == null) return 0;
            long deviceId = InitializationManager._deviceId;
            foreach (var entry in entries)
            {
                if (entry != null && entry.deviceid == deviceId) return entry.clockDriftCompensation;
            }
            return 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>Local date and time as milliseconds since year 1; only for benchmark log lines.</summary>
    public static long UtcMilliseconds() => TimeZoneInfo.ConvertTimeFromUtc(UtcNow(), LocalZone()).Ticks / TimeSpan.TicksPerMillisecond;

    public static SimpleTimeZone GetLocalTimeZone(DateTime t)
    {
        var zone = LocalZone();
        TimeSpan offset = zone.GetUtcOffset(t);
        return new SimpleTimeZone
        {
            hours = offset.Hours,
            mins = unchecked((uint)offset.Minutes),
            zoneName = zone.IsDaylightSavingTime(t) ? zone.DaylightName : zone.StandardName,
        };
    }

    public static DateTime GetLocalTimeFromUtc(long timestamp)
    {
        DateTime utc = start.AddMilliseconds(timestamp);
        return GetLocalTimeZone(utc).ConvertTimeFromUtc(utc);
    }

    public static string GetLocalTimeFromUtc(long timestamp, SimpleTimeZone timezone)
    {
        var format = CultureInfo.CurrentCulture.DateTimeFormat;
        // The zone text goes into the pattern as a quoted literal.
        string pattern = format.ShortDatePattern + " " + format.ShortTimePattern + " \"" + timezone.GetTimeZoneText() + "\"";
        return Unspecified(timezone.ConvertTimeFromUtc(start.AddMilliseconds(timestamp))).ToString(pattern, CultureInfo.CurrentCulture);
    }

    public static string GetLocalTimeFromUtcSelvioFormat(long timestamp, SimpleTimeZone timezone) =>
        SelvioFormat(timezone.ConvertTimeFromUtc(start.AddMilliseconds(timestamp))) + " " + timezone.GetTimeZoneText();

    public static string GetDateTimeStringLegacy(long timestamp)
    {
        var format = CultureInfo.CurrentCulture.DateTimeFormat;
        return LegacyLocal(timestamp).ToString(format.ShortDatePattern + " " + format.ShortTimePattern, CultureInfo.CurrentCulture);
    }

    public static string GetDateTimeStringLegacySelvioFormat(long timestamp) => SelvioFormat(LegacyLocal(timestamp));

    private static DateTime LegacyLocal(long timestamp) =>
        Unspecified(TimeZoneInfo.ConvertTimeFromUtc(start.AddMilliseconds(timestamp), LocalZone()));

    // "yyyy-MM-dd at HH:mm" with a literal colon, whatever the culture's time separator.
    private static string SelvioFormat(DateTime t) =>
        t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " at " +
        t.ToString("HH", CultureInfo.InvariantCulture) + ":" + t.ToString("mm", CultureInfo.InvariantCulture);

    // A UTC kind would make a "zzz"-style or "K" pattern describe UTC; the value is already local to the zone.
    private static DateTime Unspecified(DateTime t) => DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
}

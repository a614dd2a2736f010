/*
 * Checks UnixTime and SimpleTimeZone against a fixed moment: drift-corrected stamps, zone texts,
 * zone lookup and the local date formats. Tests that depend on the current time or the local zone
 * install a HostClock first and dispose of it at the end. The drift test also writes static fields
 * of InitializationManager, which UnixTime reads to find this device's entry.
 */
using System.Globalization;

public class TimeTests
{
    private static readonly DateTime Now = new(2026, 12, 18, 8, 5, 30, DateTimeKind.Utc);

    [Fact]
    public void Corrected_stamps_subtract_this_devices_drift()
    {
        using var clock = new HostClock(Now);
        InitializationManager._deviceId = 5;
        InitializationManager._userSettings = new UserSettingsContainer(1);
        // Until an entry has this device's id and a drift, the corrected stamp equals the plain
        // one.
        Assert.Equal(UnixTime.Milliseconds(), UnixTime.GenerateCorrectedTimestamp());
        Assert.Equal(0, UnixTime.ClockDriftMilliseconds());

        InitializationManager._userSettings.individual![0].deviceid = 5;
        InitializationManager._userSettings.individual[0].clockDriftCompensation = 1500;
        // The drift is subtracted: 1,797,581,130,000 - 1500 = 1,797,581,128,500.
        Assert.Equal(UnixTime.Milliseconds() - 1500, UnixTime.GenerateCorrectedTimestamp());
        Assert.Equal(UnixTime.GenerateCorrectedTimestamp(), UnixTime.ServerSynchronizedMilliseconds());
        Assert.Equal(1_797_581_130_000L, UnixTime.Milliseconds());

        InitializationManager._userSettings.individual = null; // being replaced: no drift, no failure
        Assert.Equal(0, UnixTime.ClockDriftMilliseconds());
        // The field is static and outlives the test, so a settings object with a filled list is
        // left behind instead of the null one.
        InitializationManager._userSettings = new UserSettingsContainer(1);
    }

    /// <summary>
    /// The minutes are unsigned, so a negative part arrives wrapped: 4,294,967,266 is 2^32 - 30,
    /// meaning -30, and is printed as 30 after the sign of the hours. Zero hours get no sign.
    /// </summary>
    [Theory]
    [InlineData(1, 0u, " (UTC+1:00)")]
    [InlineData(5, 30u, " (UTC+5:30)")]
    [InlineData(-5, 0u, " (UTC-5:00)")]
    [InlineData(-3, 4_294_967_266u, " (UTC-3:30)")]
    [InlineData(0, 0u, " (UTC0:00)")]
    public void Zone_texts(int hours, uint mins, string expected)
    {
        Assert.Equal(expected, new SimpleTimeZone { hours = hours, mins = mins }.GetTimeZoneText());
    }

    [Fact]
    public void Zone_of_a_moment_comes_from_the_platform_rules()
    {
        var newfoundland = TimeZoneInfo.FindSystemTimeZoneById("America/St_Johns");
        using var clock = new HostClock(Now);
        // The conversions below that take no zone use this local zone, so it must be set before
        // they are called.
        clock.Clock.LocalZone = newfoundland;
        var winter = UnixTime.GetLocalTimeZone(new DateTime(2026, 1, 10, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(-3, winter.hours);
        // An offset of -3:30 is split toward zero into -3 hours and -30 minutes, not -4 and +30;
        // the minutes are then wrapped.
        Assert.Equal(4_294_967_266u, winter.mins);
        Assert.Equal(newfoundland.StandardName, winter.zoneName);
        var summer = UnixTime.GetLocalTimeZone(new DateTime(2026, 7, 10, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(-2, summer.hours);
        Assert.Equal(newfoundland.DaylightName, summer.zoneName);
        // The wrapped minutes must count as negative here: 12:00 less 3:30 is 8:30, while adding
        // 30 would give 9:30.
        Assert.Equal(new DateTime(2026, 1, 10, 8, 30, 0), winter.ConvertTimeFromUtc(new DateTime(2026, 1, 10, 12, 0, 0)));

        long stamp = (long)(new DateTime(2026, 1, 10, 12, 0, 0, DateTimeKind.Utc) - UnixTime.start).TotalMilliseconds;
        Assert.Equal("2026-01-10 at 08:30", UnixTime.GetDateTimeStringLegacySelvioFormat(stamp));
        Assert.Equal(new DateTime(2026, 1, 10, 8, 30, 0), UnixTime.GetLocalTimeFromUtc(stamp));
    }

    [Fact]
    public void Selvio_format_has_two_blanks_before_the_zone()
    {
        long stamp = (long)(Now - UnixTime.start).TotalMilliseconds;
        var zone = new SimpleTimeZone { hours = 1 };
        // 08:05:30 UTC plus one hour gives 09:05, with the seconds dropped. The zone text begins
        // with a blank of its own, which makes the second of the two.
        Assert.Equal("2026-12-18 at 09:05  (UTC+1:00)", UnixTime.GetLocalTimeFromUtcSelvioFormat(stamp, zone));

        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var f = CultureInfo.CurrentCulture.DateTimeFormat;
            string local = new DateTime(2026, 12, 18, 9, 5, 30).ToString(f.ShortDatePattern + " " + f.ShortTimePattern);
            // Only the part up to the minutes is fixed, because the blank before AM or PM can
            // differ with the platform's culture data.
            Assert.StartsWith("12/18/2026 9:05", local);
            Assert.Equal(local + "  (UTC+1:00)", UnixTime.GetLocalTimeFromUtc(stamp, zone));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}

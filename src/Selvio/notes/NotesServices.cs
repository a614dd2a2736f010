/// <summary>
/// What the notes code takes from the application framework and the login side, in one place so the
/// wiring is a few assignments: the note key (<c>InitializationManager._clientNotePassword</c>), the
/// drift-corrected clock (<c>UnixTime.GenerateCorrectedTimestamp</c>) and the device's zone now
/// (<c>UnixTime.GetLocalTimeZone(DateTime.Now)</c>).
/// </summary>
internal static class NotesServices
{
    /// <summary>The 32-byte note key; none until the saved login record has been loaded.</summary>
    public static Func<byte[]?> NotePassword = () => null;

    public static Func<long> CorrectedTimestamp = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static Func<SimpleTimeZone> LocalTimeZoneNow = () =>
    {
        var zone = TimeZoneInfo.Local;
        var offset = zone.GetUtcOffset(DateTime.Now);
        return new SimpleTimeZone
        {
            zoneName = zone.StandardName,
            hours = offset.Hours,
            mins = (uint)Math.Abs(offset.Minutes),
        };
    };
}

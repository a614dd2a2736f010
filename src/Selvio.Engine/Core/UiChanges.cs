namespace Engine;

/// <summary>
/// Counts changes to anything the UI draws from: a graphic's looks, a rectangle's placement, an object's
/// activity, parent or order, components joining or leaving, a control's state. A draw list built at one count
/// is still right at the same count, so a host leaves an idle frame's list as it is instead of walking the
/// whole UI again. Writers mark only real changes: a value set to what it was leaves the count alone, which is
/// what lets a layout that settles stop asking for more builds. Main thread, as the scene is.
/// </summary>
public static class UiChanges
{
    private static int _version;

    public static int Version => Volatile.Read(ref _version);

    /// <summary>Something drawn changed.</summary>
    public static void Mark() => Interlocked.Increment(ref _version);

    /// <summary>Writes <paramref name="value"/> into <paramref name="field"/>, marking a change when it differs.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Mark();
    }
}

/// <summary>
/// Opens the on-screen keyboard for a field. A desktop has a physical keyboard, so the request is only
/// remembered for the interface to show when it wants to.
/// </summary>
public static class OnScreenKeyboard
{
    public static string? lastText { get; private set; }
    public static bool lastEmailLayout { get; private set; }
    public static int openCount { get; private set; }

    /// <summary>A keyboard is open for a field now.</summary>
    public static bool IsOpen { get; private set; }

    public static void Close() => IsOpen = false;

    public static void Open(string text, bool emailLayout)
    {
        IsOpen = true;
        lastText = text;
        lastEmailLayout = emailLayout;
        openCount++;
    }
}

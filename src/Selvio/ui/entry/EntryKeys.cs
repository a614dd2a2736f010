/// <summary>
/// Whether Return or the keypad's Enter went down in this frame. The wiring connects it to the entry view;
/// without one no key is ever pressed.
/// </summary>
public static class EntryKeys
{
    public static Func<bool>? ReturnOrEnterPressed;

    public static bool Pressed() => ReturnOrEnterPressed?.Invoke() == true;
}

/// <summary>
/// The input facts the frame pacer needs each frame. The host wires them to its input devices; until it
/// does, a loop without input simply falls to its power-save rates.
/// </summary>
public static class PacingInput
{
    /// <summary>Any of the three mouse buttons is held.</summary>
    public static Func<bool> AnyMouseButtonHeld = () => false;

    /// <summary>The scroll wheel moved this frame.</summary>
    public static Func<bool> ScrollWheelMoved = () => false;

    /// <summary>Any key is held.</summary>
    public static Func<bool> AnyKeyHeld = () => false;

    /// <summary>The pointer moved on either axis this frame.</summary>
    public static Func<bool> PointerMoved = () => false;

    /// <summary>The application window has the input focus.</summary>
    public static Func<bool> HasFocus = () => true;

    /// <summary>The on-screen keyboard is shown (never on the desktop).</summary>
    public static Func<bool> OnScreenKeyboardVisible = () => false;

    public static void Reset()
    {
        AnyMouseButtonHeld = ScrollWheelMoved = AnyKeyHeld = PointerMoved = OnScreenKeyboardVisible = () => false;
        HasFocus = () => true;
    }
}

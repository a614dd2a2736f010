/// <summary>
/// The input facts the frame pacer needs each frame. The service wiring connects them to the engine's
/// input (the window's devices, or none when headless); using one before that is a wiring fault.
/// </summary>
public static class PacingInput
{
    private static Func<bool>? _anyMouseButtonHeld, _scrollWheelMoved, _anyKeyHeld, _pointerMoved, _hasFocus, _onScreenKeyboardVisible, _inputWaiting;

    /// <summary>The window has input that no frame has read yet: the sleep between frames ends for it.</summary>
    public static Func<bool> InputWaiting { get => Wired(_inputWaiting); set => _inputWaiting = value; }

    /// <summary>Any of the three mouse buttons is held.</summary>
    public static Func<bool> AnyMouseButtonHeld { get => Wired(_anyMouseButtonHeld); set => _anyMouseButtonHeld = value; }

    /// <summary>The scroll wheel moved this frame.</summary>
    public static Func<bool> ScrollWheelMoved { get => Wired(_scrollWheelMoved); set => _scrollWheelMoved = value; }

    /// <summary>Any key is held.</summary>
    public static Func<bool> AnyKeyHeld { get => Wired(_anyKeyHeld); set => _anyKeyHeld = value; }

    /// <summary>The pointer moved on either axis this frame.</summary>
    public static Func<bool> PointerMoved { get => Wired(_pointerMoved); set => _pointerMoved = value; }

    /// <summary>The application window has the input focus.</summary>
    public static Func<bool> HasFocus { get => Wired(_hasFocus); set => _hasFocus = value; }

    /// <summary>The on-screen keyboard is shown (never on the desktop).</summary>
    public static Func<bool> OnScreenKeyboardVisible { get => Wired(_onScreenKeyboardVisible); set => _onScreenKeyboardVisible = value; }

    /// <summary>No input at all, focus kept: the state a test of the pacer starts from.</summary>
    public static void Reset()
    {
        AnyMouseButtonHeld = ScrollWheelMoved = AnyKeyHeld = PointerMoved = OnScreenKeyboardVisible = InputWaiting = () => false;
        HasFocus = () => true;
    }

    private static Func<bool> Wired(Func<bool>? hook, [System.Runtime.CompilerServices.CallerMemberName] string name = "") =>
        Hook.Wired(hook, nameof(PacingInput), name);
}

using System.Numerics;

namespace Engine;

/// <summary>
/// The frame's input. At the start of every frame the loop asks the source for its state
/// (<see cref="BeginFrame"/>); held keys and buttons are read from that state, and "down" and "up" are true
/// for exactly the frame in which the state changed. Without a source nothing is held. Main thread only.
/// </summary>
public static class Input
{
    private static InputSnapshot _current = new();
    private static InputSnapshot _previous = new();
    private static IInputSource? _source;
    private static int _eventWaiting;

    public static IInputSource? Source => _source;

    /// <summary>
    /// The window reported a key, button, wheel or typed text that no frame has read yet. A loop that sleeps
    /// between frames ends its sleep on it, so input is handled at once rather than at the next paced frame.
    /// </summary>
    public static bool EventWaiting => Volatile.Read(ref _eventWaiting) != 0;

    /// <summary>The host saw an input event (any thread); the next frame reads it.</summary>
    public static void NotifyEventArrived() => Volatile.Write(ref _eventWaiting, 1);

    /// <summary>Sets where the next frames read their input; null leaves every key released.</summary>
    public static void SetSource(IInputSource? source) => _source = source;

    /// <summary>Forgets the source and all state (a new engine run starts with nothing held).</summary>
    public static void Reset()
    {
        _source = null;
        Volatile.Write(ref _eventWaiting, 0);
        _current.Clear();
        _previous.Clear();
    }

    /// <summary>Takes this frame's state from the source. The engine loop calls it before any component runs.</summary>
    public static void BeginFrame()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        Volatile.Write(ref _eventWaiting, 0);
        if (_source == null) return;
        try
        {
            _source.Fill(_current);
        }
        catch (Exception e)
        {
            // A broken device read must not stop the frame: this frame simply has no input.
            Debug.LogException(e, "reading input");
            _current.Clear();
        }
    }

    public static bool GetKey(KeyCode key) => _current.KeysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => _current.KeysHeld.Contains(key) && !_previous.KeysHeld.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !_current.KeysHeld.Contains(key) && _previous.KeysHeld.Contains(key);

    /// <summary>The text typed in this frame (empty when none); control keys come through <see cref="GetKeyDown"/>.</summary>
    public static string InputString => _current.TypedText;

    /// <summary>The frame's typing in order with Tab as '\t' and Backspace as '\b'; empty when the source has none.</summary>
    public static string TypedKeys => _current.TypedKeys;

    /// <summary>Shift went with this frame's press of the key: held, and not known to have been let go before the key went down.</summary>
    public static bool ShiftHeldFor(KeyCode key) =>
        (GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift)) && !_current.PressedWithoutShift.Contains(key);

    public static bool AnyKey => _current.KeysHeld.Count > 0 || _current.MouseButtons.Any(b => b);

    public static Vector2 MousePosition => _current.MousePosition;

    public static bool MousePresent => _current.MousePresent;

    /// <summary>Where the left button went down in this frame's press: the pointer as it was then, when the source knows.</summary>
    public static Vector2 MousePressPosition => _current.LeftPressPosition ?? _current.MousePosition;

    /// <summary>Where the left button came up in this frame's release, when the source knows.</summary>
    public static Vector2 MouseReleasePosition => _current.LeftReleasePosition ?? _current.MousePosition;

    /// <summary>The pointer moved since the previous frame (false when either frame had no pointer).</summary>
    public static bool MouseMoved => _current.MousePresent && _previous.MousePresent && _current.MousePosition != _previous.MousePosition;

    /// <summary>Any key (not a mouse button) is held.</summary>
    public static bool AnyKeyHeld => _current.KeysHeld.Count > 0;

    /// <summary>
    /// Nothing held, pressed, released, typed, scrolled or touched in this frame or the one before, and the
    /// pointer where it was: a frame whose input can have changed nothing on screen.
    /// </summary>
    public static bool Steady => Still(_current) && Still(_previous) && _current.MousePresent == _previous.MousePresent
                                 && _current.MousePosition == _previous.MousePosition;

    private static bool Still(InputSnapshot s) =>
        s.KeysHeld.Count == 0 && !s.MouseButtons[0] && !s.MouseButtons[1] && !s.MouseButtons[2] && s.ScrollDelta == Vector2.Zero
        && s.TypedText.Length == 0 && s.TypedKeys.Length == 0 && s.Touches.Count == 0 && s.LeftPressPosition == null && s.LeftReleasePosition == null;

    public static bool GetMouseButton(int button) => Button(_current, button);

    public static bool GetMouseButtonDown(int button) => Button(_current, button) && !Button(_previous, button);

    public static bool GetMouseButtonUp(int button) => !Button(_current, button) && Button(_previous, button);

    public static Vector2 MouseScrollDelta => _current.ScrollDelta;

    public static int TouchCount => _current.Touches.Count;

    public static IReadOnlyList<Touch> Touches => _current.Touches;

    public static Touch GetTouch(int index) => _current.Touches[index];

    public static GyroscopeState Gyroscope => _current.Gyroscope;

    public static DeviceOrientation DeviceOrientation => _current.DeviceOrientation;

    private static bool Button(InputSnapshot s, int button) =>
        (uint)button < InputSnapshot.MouseButtonCount && s.MouseButtons[button];
}

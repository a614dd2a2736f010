using System.Numerics;

namespace Engine;

/// <summary>
/// Everything an input source reports for one frame: what is held now, not what changed. The frame's
/// edges (pressed, released) come from comparing two snapshots, so a source only has to tell the state.
/// </summary>
public sealed class InputSnapshot
{
    public const int MouseButtonCount = 3;

    public HashSet<KeyCode> KeysHeld { get; } = new();

    /// <summary>Pixels, origin bottom-left, y up (the UI's space).</summary>
    public Vector2 MousePosition { get; set; }

    public bool MousePresent { get; set; }

    /// <summary>Left (0), right (1), middle (2).</summary>
    public bool[] MouseButtons { get; } = new bool[MouseButtonCount];

    /// <summary>
    /// Where the left button went down and where it came up since the previous frame, when the source knows:
    /// a slow frame sees the pointer only where it is by then, a drag already under way or a pointer moved on.
    /// </summary>
    public Vector2? LeftPressPosition { get; set; }

    public Vector2? LeftReleasePosition { get; set; }

    /// <summary>Wheel movement since the previous frame, in notches (y up is away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    public List<Touch> Touches { get; } = new();

    public GyroscopeState Gyroscope { get; set; } = GyroscopeState.None;

    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.Unknown;

    /// <summary>The characters typed since the previous frame, in order, as the keyboard layout produced them.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>
    /// The same typing with the editing keys in their places: Tab as '\t' and Backspace as '\b', so a form can
    /// tell which field each character was typed into when several keys come in one frame. Empty when the
    /// source reports no ordered typing.
    /// </summary>
    public string TypedKeys { get; set; } = "";

    /// <summary>
    /// Keys that went down in this frame while no Shift was down, though Shift counts as held for the frame (a
    /// capital typed just before): Tab after "Cem" is a Tab, not a Shift+Tab. Empty when the source cannot tell.
    /// </summary>
    public HashSet<KeyCode> PressedWithoutShift { get; } = new();

    internal void CopyFrom(InputSnapshot other)
    {
        KeysHeld.Clear();
        KeysHeld.UnionWith(other.KeysHeld);
        MousePosition = other.MousePosition;
        MousePresent = other.MousePresent;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtonCount);
        (LeftPressPosition, LeftReleasePosition) = (other.LeftPressPosition, other.LeftReleasePosition);
        ScrollDelta = other.ScrollDelta;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        Gyroscope = other.Gyroscope;
        DeviceOrientation = other.DeviceOrientation;
        TypedText = other.TypedText;
        TypedKeys = other.TypedKeys;
        PressedWithoutShift.Clear();
        PressedWithoutShift.UnionWith(other.PressedWithoutShift);
    }

    public void Clear()
    {
        KeysHeld.Clear();
        MousePosition = Vector2.Zero;
        MousePresent = false;
        Array.Clear(MouseButtons);
        (LeftPressPosition, LeftReleasePosition) = (null, null);
        ScrollDelta = Vector2.Zero;
        Touches.Clear();
        Gyroscope = GyroscopeState.None;
        DeviceOrientation = DeviceOrientation.Unknown;
        TypedText = "";
        TypedKeys = "";
        PressedWithoutShift.Clear();
    }
}

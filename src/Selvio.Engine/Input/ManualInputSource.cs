using System.Numerics;

namespace Engine;

/// <summary>
/// Input a test or a scripted run sets by hand: keys and buttons stay held until released, the wheel and
/// touch phases are reported for one frame each, as a device would.
/// </summary>
public sealed class ManualInputSource : IInputSource
{
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _withoutShift = new();
    private readonly bool[] _buttons = new bool[InputSnapshot.MouseButtonCount];
    private readonly List<Touch> _touches = new();
    private Vector2 _scroll;
    private string _typed = "";
    private string _typedKeys = "";

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public GyroscopeState Gyroscope { get; set; } = GyroscopeState.None;
    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.Unknown;

    public void Press(KeyCode key) => _keys.Add(key);

    /// <summary>Holds the key, reported as pressed with no Shift down, whatever else is held in its frame.</summary>
    public void PressWithoutShift(KeyCode key)
    {
        _keys.Add(key);
        _withoutShift.Add(key);
    }

    public void Release(KeyCode key) => _keys.Remove(key);

    private Vector2? _pressAt, _releaseAt;

    /// <summary>Holds the button; <paramref name="at"/> is where it went down when the pointer has moved on since.</summary>
    public void PressMouse(int button = 0, Vector2? at = null)
    {
        _buttons[button] = true;
        if (button == 0) _pressAt = at;
    }

    /// <summary>Lets the button go; <paramref name="at"/> is where it came up when the pointer has moved on since.</summary>
    public void ReleaseMouse(int button = 0, Vector2? at = null)
    {
        _buttons[button] = false;
        if (button == 0) _releaseAt = at;
    }

    public void Scroll(Vector2 notches) => _scroll += notches;

    /// <summary>Text typed before the next frame; reported once, as a keyboard's text input is.</summary>
    public void Type(string text) => _typed += text;

    /// <summary>
    /// Typing with Tab ('\t') and Backspace ('\b') among the characters, all before the next frame, as a
    /// quick typist's keys reach a slow frame; the text without them is reported too.
    /// </summary>
    public void TypeKeys(string keys)
    {
        _typedKeys += keys;
        _typed += new string(keys.Where(c => !char.IsControl(c)).ToArray());
    }

    public void BeginTouch(int fingerId, Vector2 position)
    {
        _touches.RemoveAll(t => t.FingerId == fingerId);
        _touches.Add(new Touch(fingerId, TouchPhase.Began, position));
    }

    public void MoveTouch(int fingerId, Vector2 position) =>
        Replace(fingerId, t => t with { Phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved, Position = position });

    public void EndTouch(int fingerId) => Replace(fingerId, t => t with { Phase = TouchPhase.Ended });

    public void Fill(InputSnapshot snapshot)
    {
        snapshot.KeysHeld.UnionWith(_keys);
        snapshot.PressedWithoutShift.UnionWith(_withoutShift);
        _withoutShift.Clear();
        Array.Copy(_buttons, snapshot.MouseButtons, _buttons.Length);
        snapshot.MousePosition = MousePosition;
        (snapshot.LeftPressPosition, snapshot.LeftReleasePosition, _pressAt, _releaseAt) = (_pressAt, _releaseAt, null, null);
        snapshot.MousePresent = MousePresent;
        snapshot.ScrollDelta = _scroll;
        _scroll = Vector2.Zero;
        snapshot.TypedText = _typed;
        snapshot.TypedKeys = _typedKeys;
        _typed = _typedKeys = "";
        snapshot.Touches.AddRange(_touches);
        snapshot.Gyroscope = Gyroscope;
        snapshot.DeviceOrientation = DeviceOrientation;
        // What was reported once moves on: new and moved fingers rest, lifted ones are gone.
        _touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++) _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
    }

    private void Replace(int fingerId, Func<Touch, Touch> change)
    {
        var index = _touches.FindIndex(t => t.FingerId == fingerId);
        if (index < 0) throw new InvalidOperationException($"finger {fingerId} is not down");
        _touches[index] = change(_touches[index]);
    }
}

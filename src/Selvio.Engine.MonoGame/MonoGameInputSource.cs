using System.Numerics;
using System.Text;
using Microsoft.Xna.Framework.Input;
using GameWindow = Microsoft.Xna.Framework.GameWindow;
using InputKeyEventArgs = Microsoft.Xna.Framework.InputKeyEventArgs;
using TextInputEventArgs = Microsoft.Xna.Framework.TextInputEventArgs;

namespace Engine.MonoGameHost;

/// <summary>
/// Keyboard, mouse and wheel of the window, read once per frame. MonoGame reports the mouse from the
/// window's top-left; the engine's pointer space starts bottom-left, so y is flipped against the surface.
/// The wheel arrives as a running total (120 per notch) and leaves as the frame's notches. Typed text comes
/// from the window's text input (keyboard layout and dead keys applied) and leaves as the frame's text.
/// A key pressed and released between two frames still counts as held in the next one, so a short tap is
/// never lost to a slow frame; so do the modifiers that were down when it went down, so a quick Ctrl+V is
/// not read as a V because Ctrl came up before the frame.
/// </summary>
internal sealed class MonoGameInputSource : IInputSource
{
    private const float WheelUnitsPerNotch = 120f;
    private static readonly (Keys Xna, KeyCode Key)[] KeyMap = BuildKeyMap();
    private readonly Func<bool> _windowActive;
    private int _lastWheel;
    private int _lastHorizontalWheel;
    private bool _wheelKnown;
    private readonly StringBuilder _typed = new();
    private readonly StringBuilder _typedKeys = new();
    private readonly HashSet<Keys> _pressedSinceLastFrame = new();
    private readonly HashSet<Keys> _modifiersDown = new();
    private readonly HashSet<Keys> _pressedWithoutShift = new();
    private static readonly Keys[] Modifiers = [Keys.LeftShift, Keys.RightShift, Keys.LeftControl, Keys.RightControl, Keys.LeftAlt, Keys.RightAlt];

    public MonoGameInputSource(Func<bool> windowActive, GameWindow? window = null)
    {
        _windowActive = windowActive;
        if (window == null) return;
        window.TextInput += OnTextInput;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (Array.IndexOf(Modifiers, e.Key) >= 0) _modifiersDown.Add(e.Key);
        else
        {
            _pressedSinceLastFrame.UnionWith(_modifiersDown);
            // Shift of a capital typed just before still counts as held in the frame: this key went without it.
            if (_modifiersDown.Contains(Keys.LeftShift) || _modifiersDown.Contains(Keys.RightShift)) _pressedWithoutShift.Remove(e.Key);
            else _pressedWithoutShift.Add(e.Key);
        }
        _pressedSinceLastFrame.Add(e.Key);
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e) => _modifiersDown.Remove(e.Key);

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Backspace, Tab and Enter also arrive here as characters; they are keys, read as keys, but Tab and
        // Backspace keep their places among the characters typed in the same frame.
        if (!char.IsControl(e.Character)) _typed.Append(e.Character);
        if (!char.IsControl(e.Character) || e.Character is '\t' or '\b') _typedKeys.Append(e.Character);
    }

    public void Fill(InputSnapshot snapshot)
    {
        var mouse = Mouse.GetState();
        if (!_wheelKnown)
        {
            (_lastWheel, _lastHorizontalWheel, _wheelKnown) = (mouse.ScrollWheelValue, mouse.HorizontalScrollWheelValue, true);
        }
        var wheel = new Vector2(mouse.HorizontalScrollWheelValue - _lastHorizontalWheel, mouse.ScrollWheelValue - _lastWheel) / WheelUnitsPerNotch;
        (_lastWheel, _lastHorizontalWheel) = (mouse.ScrollWheelValue, mouse.HorizontalScrollWheelValue);
        // A button pressed and already released since the last frame counts as held in this one.
        var pressed = SdlEventWatch.TakePressed();
        var typed = _typed.ToString();
        var typedKeys = _typedKeys.ToString();
        _typed.Clear();
        _typedKeys.Clear();
        // A window in the background must not act on keys typed into another program.
        if (!_windowActive())
        {
            _pressedSinceLastFrame.Clear();
            _pressedWithoutShift.Clear();
            _modifiersDown.Clear();
            SdlEventWatch.Left.Clear();
            return;
        }

        var keyboard = Keyboard.GetState();
        foreach (var (xna, key) in KeyMap)
        {
            if (keyboard.IsKeyDown(xna) || _pressedSinceLastFrame.Contains(xna)) snapshot.KeysHeld.Add(key);
            if (_pressedWithoutShift.Contains(xna)) snapshot.PressedWithoutShift.Add(key);
        }
        _pressedSinceLastFrame.Clear();
        AddControllerButtons(snapshot);
        _pressedWithoutShift.Clear();
        // A modifier let go while another window had the keys never reports its release here.
        foreach (var modifier in Modifiers)
            if (!keyboard.IsKeyDown(modifier)) _modifiersDown.Remove(modifier);

        snapshot.MousePresent = true;
        var (px, py) = SdlEventWatch.TryPointer(out var ex, out var ey) ? (ex, ey) : (mouse.X, mouse.Y);
        snapshot.MousePosition = new Vector2(px, Screen.Height - 1 - py);
        var polledLeft = mouse.LeftButton == ButtonState.Pressed || (pressed & 1) != 0;
        if (SdlEventWatch.Installed)
        {
            var (held, pressedAt, releasedAt) = SdlEventWatch.Left.NextFrame(mouse.LeftButton == ButtonState.Pressed);
            if (pressedAt is { } p) snapshot.LeftPressPosition = new Vector2(p.X, Screen.Height - 1 - p.Y);
            if (releasedAt is { } r) snapshot.LeftReleasePosition = new Vector2(r.X, Screen.Height - 1 - r.Y);
            snapshot.MouseButtons[0] = held;
        }
        else snapshot.MouseButtons[0] = polledLeft;
        snapshot.MouseButtons[1] = mouse.RightButton == ButtonState.Pressed || (pressed & 2) != 0;
        snapshot.MouseButtons[2] = mouse.MiddleButton == ButtonState.Pressed || (pressed & 4) != 0;
        snapshot.ScrollDelta = wheel;
        snapshot.TypedText = typed;
        snapshot.TypedKeys = typedKeys;
        snapshot.DeviceOrientation = Screen.Width >= Screen.Height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
    }

    /// <summary>
    /// The buttons of the first game controller (smart glasses report theirs as one) as joystick keys, for
    /// any controller and for controller 1.
    /// </summary>
    private static void AddControllerButtons(InputSnapshot snapshot)
    {
        if (!Joystick.IsSupported) return;
        var state = Joystick.GetState(0);
        if (!state.IsConnected || state.Buttons == null) return;
        var count = Math.Min(state.Buttons.Length, ControllerButtons);
        for (var i = 0; i < count; i++)
        {
            if (state.Buttons[i] != ButtonState.Pressed) continue;
            snapshot.KeysHeld.Add(KeyCode.JoystickButton0 + i);
            snapshot.KeysHeld.Add(KeyCode.Joystick1Button0 + i);
        }
    }

    private const int ControllerButtons = 20;

    private static (Keys, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(Keys, KeyCode)>
        {
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return), (Keys.Escape, KeyCode.Escape),
            (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Right, KeyCode.RightArrow), (Keys.Left, KeyCode.LeftArrow),
            (Keys.Home, KeyCode.Home), (Keys.End, KeyCode.End), (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown),
            (Keys.Insert, KeyCode.Insert),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
        };
        for (var i = 0; i < 26; i++) map.Add((Keys.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++)
        {
            map.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
            map.Add((Keys.NumPad0 + i, KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 12; i++) map.Add((Keys.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}

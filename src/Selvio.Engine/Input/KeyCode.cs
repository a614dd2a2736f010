/*
 * Numbers the keys and controller buttons that input snapshots collect in sets of held keys.
 * Members without a number count up from the one before, so inserting one inside a run shifts
 * those behind it and changes what stored settings mean.
 */
namespace Engine;

/// <summary>The keys the system reads; values are stable so settings may store them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    /// <summary>
    /// Lower-case ASCII codes, running to Z = 122.
    /// </summary>
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 271,
    /// <summary>
    /// Runs up to PageDown = 281, directly below F1: one more key appended here would share F1's
    /// value.
    /// </summary>
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    LeftCommand = 310,

    // Game controller buttons: of any controller, then of the first one.
    JoystickButton0 = 330, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5, JoystickButton6,
    JoystickButton7, JoystickButton8, JoystickButton9, JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13,
    JoystickButton14, JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
    /// <summary>
    /// Follows JoystickButton19 = 349 without a gap; adding 20 to a JoystickButton value gives the
    /// first controller's same button.
    /// </summary>
    Joystick1Button0 = 350, Joystick1Button1, Joystick1Button2, Joystick1Button3, Joystick1Button4, Joystick1Button5,
    Joystick1Button6, Joystick1Button7, Joystick1Button8, Joystick1Button9, Joystick1Button10, Joystick1Button11,
    Joystick1Button12, Joystick1Button13, Joystick1Button14, Joystick1Button15, Joystick1Button16, Joystick1Button17,
    Joystick1Button18, Joystick1Button19,
}

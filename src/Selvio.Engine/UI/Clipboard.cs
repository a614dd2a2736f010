namespace Engine.UI;

/// <summary>
/// The desktop's clipboard as the text fields reach it. The engine cannot know which desktop it runs on: the
/// application connects both hooks to its desktop services, and a field that copies or pastes before that
/// fails loudly rather than losing the text.
/// </summary>
public static class Clipboard
{
    private static Func<string>? _getText;
    private static Func<string, bool>? _setText;

    /// <summary>The clipboard's text, empty when it holds none.</summary>
    public static Func<string> GetText
    {
        get => _getText ?? throw new HookNotWiredException(nameof(Clipboard) + "." + nameof(GetText));
        set => _getText = value;
    }

    /// <summary>Puts text on the clipboard; false when there is no clipboard to put it on.</summary>
    public static Func<string, bool> SetText
    {
        get => _setText ?? throw new HookNotWiredException(nameof(Clipboard) + "." + nameof(SetText));
        set => _setText = value;
    }

    /// <summary>Forgets both hooks (a test that connected its own puts the engine back so).</summary>
    public static void Disconnect() => (_getText, _setText) = (null, null);
}

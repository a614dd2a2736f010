namespace Engine;

/// <summary>
/// A hook that the application must connect was used before anything connected it: a wiring fault, never a
/// state the application can run in.
/// </summary>
public sealed class HookNotWiredException(string hook)
    : InvalidOperationException(hook + " is not connected; the main scene's service wiring sets it");

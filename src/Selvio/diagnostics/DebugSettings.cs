using Engine;

namespace QOV;

// Minimal stand-in until the debug overlays land: the four overlay switches the settings holder clears.
public class DebugSettings : Behaviour
{
    public bool audioScreenDebug;
    public bool fpsScreenDebug;
    public bool streamerScreenDebug;
    public bool networkScreenDebug;
}

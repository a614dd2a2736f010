using Engine;

// Minimal stand-in until the voice commands land: the registered word badges, and the refresh a control
// calls when its label (and so its spoken word) changed.
public class VoiceCommand : Behaviour
{
    public static List<VoiceCommandTooltip> voiceCommands = new();

    public virtual void InitializeVoiceCommand() { }
}

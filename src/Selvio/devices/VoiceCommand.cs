using Engine;

// Minimal stand-in until the voice commands land: the registered word badges, and the refresh a control
// calls when its label (and so its spoken word) changed.
public class VoiceCommand : Behaviour
{
    public static List<VoiceCommandTooltip> voiceCommands = new();

    public virtual void InitializeVoiceCommand() { }

    /// <summary>Registers every command's word again (after the language changed, the words did too).</summary>
    public static void RefreshAll()
    {
        foreach (var command in Scene.FindObjectsOfType<VoiceCommand>().ToArray()) command.InitializeVoiceCommand();
    }
}

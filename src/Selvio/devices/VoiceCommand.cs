// Minimal stand-in until the voice commands land: the registered word badges.
public static class VoiceCommand
{
    public static List<VoiceCommandTooltip> voiceCommands = new();
}

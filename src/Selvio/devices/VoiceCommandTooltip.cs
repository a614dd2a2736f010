using Engine;

// Minimal stand-in until the voice commands land: a word badge that the user settings show or hide.
public class VoiceCommandTooltip : Behaviour
{
    public TooltipManager? tooltipManager;

    public virtual void ShowTooltip() { }

    public virtual void HideTooltip() { }
}

using Engine;

// Minimal stand-in until the tooltips land.
public class TooltipManager : Behaviour
{
    public virtual void ScaleTooltip() { }
}

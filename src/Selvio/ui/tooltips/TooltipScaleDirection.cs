/// <summary>
/// Picks the sign of TooltipManager's vertical shift, or no shift.
/// </summary>
public enum TooltipScaleDirection
{
    Up = 0,
    Down = 1,
    None = 2,
}

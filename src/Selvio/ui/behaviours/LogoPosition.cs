/// <summary>
/// Names the logo's anchor; WaterMarkLogo.ChangePosition casts plain integers to these values.
/// </summary>
public enum LogoPosition
{
    LEFT_TOP = 0,
    RIGHT_TOP = 1,
    RIGHT_BOTTOM = 2,
    LEFT_BOTTOM = 3,
    CENTER = 4,
}

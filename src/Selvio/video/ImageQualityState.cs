/// <summary>
/// Quality levels from 0; adding one gives the matching ImageQualityTransition.
/// </summary>
public enum ImageQualityState
{
    Low = 0,
    Standard = 1,
    Medium = 2,
    High = 3,
    Raw = 4,
}

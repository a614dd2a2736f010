/// <summary>
/// Level steps numbered state plus one; None and SetUninitializedQuality apply no profile.
/// </summary>
public enum ImageQualityTransition
{
    None = 0,
    SetLowQuality = 1,
    SetStandardQuality = 2,
    SetMediumQuality = 3,
    SetHighQuality = 4,
    SetRawQuality = 5,
    SetUninitializedQuality = 6,
}

/// <summary>How exports are grouped: one folder per call, one per day outside calls.</summary>
public enum MediaGroup
{
    Call = 0,
    Offline = 1,
}

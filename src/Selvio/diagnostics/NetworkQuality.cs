/// <summary>The grade of the network the statistics window gives the call.</summary>
public enum NetworkQuality
{
    Insufficient = 0,
    Poor = 1,
    Mediocre = 2,
    Good = 3,
    Excellent = 4,
}

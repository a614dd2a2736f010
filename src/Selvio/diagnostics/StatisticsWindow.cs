using Engine;

// Minimal stand-in until the statistics window lands: its quality notification, which the window raises with
// the network grade on every refresh of its graph.
public class StatisticsWindow : Behaviour
{
    public delegate void QualityChanged(NetworkQuality quality);

    public static event QualityChanged? onQualityChanged;

    internal static void RaiseQualityChanged(NetworkQuality quality) => onQualityChanged?.Invoke(quality);
}

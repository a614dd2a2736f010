/// <summary>The tracking record of a context payload; it has no fields yet and travels as an empty object.</summary>
public class TrackingMetadata
{
}

/// <summary>
/// Marks a component that belongs to an annotation drawn over the view; the virtual cursor's clicks look
/// through it to the interface underneath.
/// </summary>
public interface ISymbolMarker
{
}

/// <summary>Where a symbol is in its life: the tool under the pointer, placed, or placed by a viewer on a frame.</summary>
public enum SymbolStatus
{
    None = 0,
    Active = 1,
    Deactived = 2,
    Pending = 3,
}

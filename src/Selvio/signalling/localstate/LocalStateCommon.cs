/// <summary>The shared part of the call state.</summary>
public class LocalStateCommon
{
    public long contextproviderid = -1;

    public override bool Equals(object? obj) => obj is LocalStateCommon other && other.contextproviderid == contextproviderid;

    public override int GetHashCode() => contextproviderid.GetHashCode();
}

/// <summary>The call state as read from and sent to the server: who provides the view and each device's entry.</summary>
public class LocalStateContainer : BinaryJsonBase
{
    public long sessionid = -1;
    public long timestamp = -1;
    /// <summary>
    /// Set by default, so a container built here can have its provider id written straight away;
    /// SetContextProvider relies on that.
    /// </summary>
    public LocalStateCommon? common = new();
    public LocalStateIndividual?[]? individual;

    public LocalStateContainer() : this(1) { }

    public LocalStateContainer(int individualCount)
    {
        individual = new LocalStateIndividual[individualCount];
        // A new array holds only nulls, so each slot gets an entry that callers can write to at
        // once.
        for (int i = 0; i < individualCount; i++) individual[i] = new LocalStateIndividual();
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LocalStateContainer other) return false;
        if (other.sessionid != sessionid || other.timestamp != timestamp) return false;
        // A missing common part counts as provider id -1, the same as a freshly made one.
        if ((other.common?.contextproviderid ?? -1) != (common?.contextproviderid ?? -1)) return false;
        if (individual == null || other.individual == null || individual.Length != other.individual.Length) return false;
        // Entries are matched by content, not position, so [A, B] equals [B, A].
        foreach (var mine in individual)
        {
            bool found = false;
            foreach (var theirs in other.individual)
                if (Equals(mine, theirs)) { found = true; break; }
            if (!found) return false;
        }
        return true;
    }

    /// <summary>
    /// The entries stay out of the hash because Equals ignores their order; two equal containers
    /// must give the same number.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(sessionid, timestamp, common?.contextproviderid);

    /// <summary>Index of the first entry of that device, -1 when none.</summary>
    public int GetIndividualStateByDeviceId(long deviceId)
    {
        if (individual == null) return -1;
        for (int i = 0; i < individual.Length; i++)
            if (individual[i]?.deviceid == deviceId) return i;
        return -1;
    }
}

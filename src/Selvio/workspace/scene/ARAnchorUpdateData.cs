using System.Numerics;
using Workspace;

/// <summary>
/// A refined anchor pose of a peer's symbol, sent back to its author by the sharing device.
/// <code>
/// device id int64 | symbol index int32 | update time int64 | position 3 x float32 | rotation 4 x float32   (48 bytes)
/// </code>
/// </summary>
public sealed class ARAnchorUpdateData
{
    public const int Size = 48;

    public long participantDeviceId;
    public int symbolArrayId;
    public long updateTime;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;

    public void Save(QOVBinaryWriter writer)
    {
        writer.Write(participantDeviceId);
        writer.Write(symbolArrayId);
        writer.Write(updateTime);
        writer.Write(position);
        writer.Write(rotation);
    }

    public static ARAnchorUpdateData Load(QOVBinaryReader reader) => new()
    {
        participantDeviceId = reader.ReadInt64(),
        symbolArrayId = reader.ReadInt32(),
        updateTime = reader.ReadInt64(),
        position = reader.ReadVector(),
        rotation = reader.ReadQuater(),
    };

    /// <summary>Drops the entries whose symbol changed after the anchor moved (a destroyed symbol's entry has time 0).</summary>
    public static void RemoveOldUpdates(Dictionary<Symbol, ARAnchorUpdateData> map)
    {
        List<Symbol>? stale = null;
        foreach (var (symbol, update) in map)
            if (symbol.updateTime >= update.updateTime || update.updateTime == 0) (stale ??= new()).Add(symbol);
        if (stale != null) foreach (var s in stale) map.Remove(s);
    }
}

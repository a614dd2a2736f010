using System.Numerics;
using Engine;

/// <summary>
/// A command received from a participant: move one of the receiver's symbols, or clear the receiver's annotations.
/// <code>
/// type int32 (1 = clear: nothing follows) | reference id int32 | position 3 x f32 | rotation 4 x f32 | scale 3 x f32
/// | frame number int64 | k int32 | k x (3 x f32 + int64) | update time f32
/// </code>
/// </summary>
public sealed class Command : Behaviour
{
    public enum CommandType
    {
        Symbol = 0,
        ClearScene = 1,
    }

    public CommandType commandType;
    public int referenceId;
    public long frameNumber;
    public List<FrameVector3> points = new();
    public float updateTime;
    public long handledId = -1;

    public bool handled => handledId != -1;

    protected override void OnCloned() => points = new List<FrameVector3>();

    public void Save(QOVBinaryWriter writer)
    {
        writer.Write((int)commandType);
        if (commandType != CommandType.Symbol) return;
        writer.Write(referenceId);
        writer.Write(Transform.Position);
        writer.Write(Transform.Rotation);
        writer.Write(Transform.LocalScale);
        writer.Write(frameNumber);
        writer.Write(points.Count);
        foreach (var p in points) writer.Write(p);
        writer.Write(updateTime);
    }

    /// <summary>One record as read, before any command object is made or changed for it.</summary>
    public readonly record struct Record(CommandType type, int referenceId, Vector3 position, Quaternion rotation, Vector3 scale,
        long frameNumber, List<FrameVector3> points, float updateTime);

    /// <summary>Reads one record; the point count is checked against what the enclosing packet can still hold.</summary>
    public static Record Read(QOVBinaryReader reader, long packetEnd)
    {
        var type = (CommandType)reader.ReadInt32();
        if (type != CommandType.Symbol) return new Record(type, 0, default, Quaternion.Identity, Vector3.One, 0, new List<FrameVector3>(), 0);
        int referenceId = reader.ReadInt32();
        var position = reader.ReadVector();
        var rotation = reader.ReadQuater();
        var scale = reader.ReadVector();
        long frame = reader.ReadInt64();
        int k = SceneLimits.CheckCount(reader.ReadInt32(), SceneLimits.FrameVectorSize, packetEnd - reader.BaseStream.Position, "points");
        var read = new List<FrameVector3>(k);
        for (int i = 0; i < k; i++) read.Add(reader.ReadFrameVector());
        return new Record(type, referenceId, position, rotation, scale, frame, read, reader.ReadSingle());
    }

    /// <summary>Takes a record over; the handled mark survives, so a handled command is not applied again.</summary>
    public void Load(in Record r)
    {
        commandType = r.type;
        if (commandType != CommandType.Symbol) return;
        referenceId = r.referenceId;
        frameNumber = r.frameNumber;
        points = r.points;
        updateTime = r.updateTime;
        Transform.Position = r.position;
        Transform.Rotation = r.rotation;
        Transform.LocalScale = r.scale;
    }
}

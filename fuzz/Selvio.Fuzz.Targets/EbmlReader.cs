/*
 * Walks a finished Matroska file held in memory and throws at the first break. Check takes the
 * EBML header, then the Segment, and hands each Cluster and Cues to its own reader; other children
 * are stepped over. They all move by Element, which reads a head and proves that the data ends
 * inside the parent, so a caller either descends into the bounds or jumps to their end. Recording
 * gathers what is found, and the order of block times is judged only once the whole Segment is
 * read.
 */
using System.Buffers.Binary;

namespace SelvioFuzz;

/// <summary>
/// Reads a closed recording back element by element, as a strict player would, and checks what a player relies
/// on: every element's size is known and lies within its parent, a SimpleBlock's head is whole, the cue points
/// name clusters, and each track's block times rise strictly. Any break is thrown as a finding.
/// <code>
///   element: ID (1-4 bytes, marker bit kept) | size (1-8 bytes, marker bit dropped; all ones: unknown) | data
///   SimpleBlock data: track (size-coded) | int16 time relative to its cluster | flags | frame
/// </code>
/// </summary>
public static class EbmlReader
{
    /// <summary>
    /// IDs keep their marker bit, so they compare directly with what Element returns: 0x1A has
    /// three leading zero bits, which makes Ebml a four-byte ID, while 0xE7 is complete in one
    /// byte.
    /// </summary>
    private const uint Ebml = 0x1A45DFA3, Segment = 0x18538067, Cluster = 0x1F43B675, Timestamp = 0xE7, SimpleBlock = 0xA3;
    private const uint Cues = 0x1C53BB6B, CuePoint = 0xBB, CueTime = 0xB3, CueTrackPositions = 0xB7, CueClusterPosition = 0xF1;

    /// <summary>What a recording holds: each track's block times in file order.</summary>
    public sealed class Recording
    {
        public readonly Dictionary<int, List<long>> BlockTimes = new();
        public readonly List<long> ClusterPositions = new();
        public int Cues;
    }

    public static Recording Check(byte[] file)
    {
        var recording = new Recording();
        int at = 0;
        var (id, start, end) = Element(file, ref at, file.Length);
        if (id != Ebml) throw Broken(0, "the file does not start with an EBML header");
        at = end;
        (id, start, end) = Element(file, ref at, file.Length);
        if (id != Segment) throw Broken(start, "no Segment after the EBML header");
        if (end != file.Length) throw Broken(end, "bytes after the Segment");
        int segmentData = start;
        at = start;
        while (at < end)
        {
            int headAt = at;
            var (child, childStart, childEnd) = Element(file, ref at, end);
            if (child == Cluster)
            {
                // Positions count from the first byte of the Segment's data, the base the cues use
                // too, and name the cluster's ID, hence headAt and not childStart.
                recording.ClusterPositions.Add(headAt - segmentData);
                ReadCluster(file, childStart, childEnd, recording);
            }
            else if (child == Cues) ReadCues(file, childStart, childEnd, segmentData, recording);
            at = childEnd;
        }
        // Blocks of one track are compared across cluster borders, and an equal time fails too:
        // 100, 160, 160 breaks at block 2.
        foreach (var (track, times) in recording.BlockTimes)
            for (int i = 1; i < times.Count; i++)
                if (times[i] <= times[i - 1])
                    throw new FuzzFindingException($"track {track}: block {i} at {times[i]} ms does not follow the one before at {times[i - 1]} ms");
        return recording;
    }

    private static void ReadCluster(byte[] file, int start, int end, Recording recording)
    {
        long? clusterTime = null;
        int at = start;
        while (at < end)
        {
            var (id, dataStart, dataEnd) = Element(file, ref at, end);
            if (id == Timestamp) clusterTime = (long)UInt(file, dataStart, dataEnd);
            else if (id == SimpleBlock)
            {
                if (clusterTime == null) throw Broken(dataStart, "a block before its cluster's time");
                int p = dataStart;
                ulong track = Vint(file, ref p, dataEnd, dropMarker: true, out _);
                // Two bytes of time and one of flags must follow the track number; the frame after
                // them may be empty.
                if (p + 3 > dataEnd) throw Broken(dataStart, "a block head cut short");
                // The block's offset is signed: cluster time 5000 with the bytes FF EC, which is
                // -20, gives 4980.
                long time = clusterTime.Value + BinaryPrimitives.ReadInt16BigEndian(file.AsSpan(p));
                if (!recording.BlockTimes.TryGetValue((int)track, out var times)) recording.BlockTimes[(int)track] = times = new();
                times.Add(time);
            }
            at = dataEnd;
        }
    }

    private static void ReadCues(byte[] file, int start, int end, int segmentData, Recording recording)
    {
        int at = start;
        while (at < end)
        {
            var (id, pointStart, pointEnd) = Element(file, ref at, end);
            if (id != CuePoint) throw Broken(pointStart, "a Cues child that is no CuePoint");
            int p = pointStart;
            while (p < pointEnd)
            {
                var (child, childStart, childEnd) = Element(file, ref p, pointEnd);
                if (child == CueTrackPositions)
                {
                    int q = childStart;
                    while (q < childEnd)
                    {
                        var (field, fieldStart, fieldEnd) = Element(file, ref q, childEnd);
                        if (field == CueClusterPosition)
                        {
                            long position = (long)UInt(file, fieldStart, fieldEnd);
                            long cluster = segmentData + position;
                            // The range test has to run first, because slicing or reading four
                            // bytes outside the file would throw another exception than a finding.
                            if (cluster < 0 || cluster + 4 > file.Length || BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)cluster)) != Cluster)
                                throw Broken(fieldStart, $"a cue names position {position}, where no cluster starts");
                        }
                        q = fieldEnd;
                    }
                }
                else if (child == CueTime) UInt(file, childStart, childEnd);
                // The cue's time is read only for the width check in UInt; its value is compared
                // with nothing.
                p = childEnd;
            }
            recording.Cues++;
            at = pointEnd;
        }
    }

    /// <summary>One element at <paramref name="at"/> (moved past its head): its ID and its data's bounds within the parent's end.</summary>
    private static (uint Id, int Start, int End) Element(byte[] file, ref int at, int parentEnd)
    {
        int head = at;
        uint id = (uint)Vint(file, ref at, parentEnd, dropMarker: false, out _);
        ulong size = Vint(file, ref at, parentEnd, dropMarker: true, out bool unknown);
        if (unknown) throw Broken(head, $"element {id:X} of unknown size in a closed file");
        // Vint has kept at within parentEnd, so the difference is not negative, and a size that
        // passes fits the int cast below.
        if (size > (ulong)(parentEnd - at)) throw Broken(head, $"element {id:X} of {size} bytes beyond its parent's end");
        return (id, at, at + (int)size);
    }

    private static ulong Vint(byte[] file, ref int at, int end, bool dropMarker, out bool allOnes)
    {
        if (at >= end) throw Broken(at, "a number cut off");
        byte first = file[at];
        if (first == 0) throw Broken(at, "a number wider than 8 bytes");
        // The leading zero bits of the first byte give the width. Seen as 32 bits, 0x80 has 24 of
        // them, so 1 byte; 0x1A has 27, so 4; 0x01 has 31, so 8.
        int width = System.Numerics.BitOperations.LeadingZeroCount((uint)first) - 23;
        if (at + width > end) throw Broken(at, "a number cut off");
        ulong value = dropMarker ? (ulong)(first & (0xFF >> width)) : first;
        for (int i = 1; i < width; i++) value = (value << 8) | file[at + i];
        // A size whose value bits are all ones means unknown: 0xFF leaves 127, which is 2^7 - 1.
        // IDs keep the marker and never report it.
        allOnes = dropMarker && value == (1UL << (7 * width)) - 1;
        at += width;
        return value;
    }

    private static ulong UInt(byte[] file, int start, int end)
    {
        // Eight bytes are the most the shifts below can hold in a ulong; an element without data
        // reads as 0.
        if (end - start > 8) throw Broken(start, "an unsigned value wider than 8 bytes");
        ulong value = 0;
        for (int i = start; i < end; i++) value = (value << 8) | file[i];
        return value;
    }

    private static FuzzFindingException Broken(long at, string what) => new($"the recording does not read back at byte {at}: {what}");
}

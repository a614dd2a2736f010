/// <summary>
/// Whether a voice payload has the framing of an Opus packet (the TOC byte, frame count and frame lengths of
/// its code), checked without decoding it. A packet that fails here cannot decode; one that passes may still
/// be noise, but reading the framing costs next to nothing.
/// </summary>
/// <remarks>
/// <code>
///  TOC: config(5 bits) s(1) c(2)   c=0 one frame | c=1 two equal frames | c=2 two frames, first length given
///                                  c=3 frame count byte: v(1) p(1) M(6), then padding length bytes, frame lengths
///  frame lengths: one byte below 252, else two bytes (first + 4 x second); every frame at most 1275 bytes
///  a packet holds at most 120 ms of audio
/// </code>
/// </remarks>
public static class OpusPacketShape
{
    private const int MaxFrameBytes = 1275;
    private const int MaxPacketTenthsOfMs = 1200;

    public static bool IsWellFormed(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 1) return false;
        byte toc = packet[0];
        int frameTenths = FrameDurationTenthsOfMs(toc >> 3);
        var rest = packet[1..];
        switch (toc & 3)
        {
            case 0:
                return rest.Length <= MaxFrameBytes;
            case 1:
                return rest.Length % 2 == 0 && rest.Length / 2 <= MaxFrameBytes;
            case 2:
                {
                    if (!TryFrameLength(rest, out int first, out int used)) return false;
                    int second = rest.Length - used - first;
                    return second >= 0 && first <= MaxFrameBytes && second <= MaxFrameBytes;
                }
            default:
                return IsWellFormedCode3(rest, frameTenths);
        }
    }

    private static bool IsWellFormedCode3(ReadOnlySpan<byte> rest, int frameTenths)
    {
        if (rest.Length < 1) return false;
        byte header = rest[0];
        bool variable = (header & 0x80) != 0;
        bool padded = (header & 0x40) != 0;
        int count = header & 0x3F;
        if (count < 1 || count * frameTenths > MaxPacketTenthsOfMs) return false;
        int at = 1, padding = 0;
        if (padded)
        {
            while (true)
            {
                if (at >= rest.Length) return false;
                byte p = rest[at++];
                padding += p == 255 ? 254 : p;
                if (p != 255) break;
            }
        }
        int available = rest.Length - at - padding;
        if (available < 0) return false;
        if (!variable)
            return available % count == 0 && available / count <= MaxFrameBytes;
        int sum = 0;
        for (int i = 0; i < count - 1; i++)
        {
            if (!TryFrameLength(rest[at..], out int length, out int used)) return false;
            at += used;
            sum += length;
            if (length > MaxFrameBytes) return false;
        }
        int last = rest.Length - at - padding - sum;
        return last >= 0 && last <= MaxFrameBytes;
    }

    private static bool TryFrameLength(ReadOnlySpan<byte> data, out int length, out int used)
    {
        length = used = 0;
        if (data.Length < 1) return false;
        if (data[0] < 252)
        {
            (length, used) = (data[0], 1);
            return true;
        }
        if (data.Length < 2) return false;
        (length, used) = (data[0] + 4 * data[1], 2);
        return true;
    }

    /// <summary>Frame duration of a TOC configuration, in tenths of a millisecond.</summary>
    private static int FrameDurationTenthsOfMs(int config)
    {
        if (config < 12) return new[] { 100, 200, 400, 600 }[config & 3];  // SILK: 10, 20, 40, 60 ms
        if (config < 16) return (config & 1) == 0 ? 100 : 200;            // hybrid: 10, 20 ms
        return new[] { 25, 50, 100, 200 }[config & 3];                     // CELT: 2.5, 5, 10, 20 ms
    }
}

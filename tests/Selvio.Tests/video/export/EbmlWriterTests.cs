/*
 * Checks the bytes an EbmlWriter produces by comparing them with hex text. Two tests call the
 * static helpers EncodeSize and UnknownSize and lay the result out with PutUInt. The third drives
 * an instance through nested Start and End calls over a MemoryStream, then compares the whole
 * stream after Flush.
 */
namespace SelvioTests.video.export;

/// <summary>The EBML writer's sizes of every width, the widths it refuses, and masters patched in memory or in the stream.</summary>
public sealed class EbmlWriterTests
{
    [Theory]
    [InlineData(0UL, 1, "80")]
    [InlineData(126UL, 1, "FE")]
    [InlineData(9UL, 2, "4009")]
    [InlineData(80UL, 3, "200050")]
    [InlineData(312UL, 4, "10000138")]
    [InlineData(0x0FFF_FFFEUL, 4, "1FFFFFFE")]
    [InlineData(783UL, 8, "010000000000030F")]
    public void A_size_takes_its_width_with_the_marker_above_the_value(ulong size, int width, string hex)
    {
        var bytes = new byte[width];
        EbmlWriter.PutUInt(bytes, EbmlWriter.EncodeSize(size, width), width);
        Assert.Equal(hex, Convert.ToHexString(bytes));
    }

    [Theory]
    [InlineData(1, "FF")]
    [InlineData(4, "1FFFFFFF")]
    [InlineData(8, "01FFFFFFFFFFFFFF")]
    public void The_unknown_size_of_a_width_has_every_value_bit_set_and_no_size_reaches_it(int width, string hex)
    {
        var bytes = new byte[width];
        EbmlWriter.PutUInt(bytes, EbmlWriter.UnknownSize(width), width);
        Assert.Equal(hex, Convert.ToHexString(bytes));
        // For width 1 this is 127, which would encode as FF and read as the unknown size, so 126
        // (FE) is the largest size that fits.
        ulong unknown = (1UL << (7 * width)) - 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => EbmlWriter.EncodeSize(unknown, width));
    }

    [Fact]
    public void A_master_gets_its_size_whether_its_start_is_still_in_memory_or_already_in_the_stream()
    {
        var stream = new MemoryStream();
        var w = new EbmlWriter(stream);
        var cluster = w.Start(MatroskaId.Cluster, 4);
        w.UInt(MatroskaId.Timestamp, 5, 4);
        // A frame's bytes hand the cluster's start to the stream; it is still open there.
        w.Id(MatroskaId.SimpleBlock);
        w.Size(4, 4);
        w.Data([0xAA, 0xBB, 0xCC, 0xDD], 0, 4);
        // The cluster's head has left memory with the unknown size in it, so End must later patch
        // the stream itself.
        Assert.Equal("1F43B6751FFFFFFF", Convert.ToHexString(stream.ToArray(), 0, 8));
        var cues = w.Start(MatroskaId.Cues, 4);
        var point = w.Start(MatroskaId.CuePoint, 2);
        w.UInt(MatroskaId.CueTrack, 4, 1);
        w.End(point);
        w.End(cues);
        w.End(cluster);
        w.Flush();
        // The cluster's 0x1D is 29: 6 bytes of timestamp, 9 of block and 14 of cues.
        Assert.Equal("1F43B675" + "1000001D" + "E78400000005" + "A310000004AABBCCDD" +
                     "1C53BB6B10000006" + "BB4003F78104", Convert.ToHexString(stream.ToArray()));
    }
}

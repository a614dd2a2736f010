/*
 * Checks how a depth map in metres becomes a compact record and comes back as millimetres.
 * PackDepth writes a format byte, the minimum depth in two bytes and a grey JPEG of companded
 * values; UnpackDepth reverses this into an array that the caller can pass in again. Both depend
 * on the coders in the static Utilities.instance, so each test swaps in its own and restores the
 * earlier one afterwards. The last test covers only the mapping from view coordinates to depth
 * pixels.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Platform.AR;
using SelvioTests.video;

namespace SelvioTests.workspace.ar;

/// <summary>The depth record: companding vectors, packing sizes and refusals, and where the sampler reads.</summary>
public class DepthImageTests : IDisposable
{
    private readonly JpegServiceFixture _jpeg = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the earlier instance
    /// before it is replaced.
    /// </summary>
    private readonly Utilities? _utilities = Utilities.instance;

    public DepthImageTests()
    {
        // The coders of this fixture, not those of a main scene an earlier test left behind.
        Utilities.instance = new Utilities { encoderDecoder = _jpeg.Service };
    }

    public void Dispose()
    {
        // Restored before the fixture goes, so the static never refers to a disposed coder.
        Utilities.instance = _utilities;
        _jpeg.Dispose();
    }

    /// <summary>
    /// The minimum maps to byte 0 and 8191 to 255. Values between are rounded to a step: 1000
    /// becomes 73 and returns as 1003.
    /// </summary>
    [Theory]
    [InlineData(500, 500, 0, 500)]
    [InlineData(8191, 0, 255, 8191)]
    [InlineData(1000, 0, 73, 1003)]
    [InlineData(0, 0, 0, 0)]
    public void Companding_vectors(int depth, int minimum, byte expectedByte, int expectedBack)
    {
        Assert.Equal(expectedByte, DepthImage.Compand(depth, minimum));
        Assert.Equal(expectedBack, DepthImage.Expand(expectedByte, minimum));
    }

    /// <summary>
    /// Builds a one-plane float image without row padding, so a 64 x 48 map has rows of 256 bytes.
    /// The function receives column then row, and the caller disposes the image.
    /// </summary>
    private static ArCpuImage Map(int w, int h, Func<int, int, float> metres)
    {
        var image = new ArCpuImage(w, h, ArCpuImageFormat.DepthFloat32, 1, w * h * 4, [new(0, w * 4, 4, w * h * 4)]);
        var values = new float[w * h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++) values[r * w + c] = metres(c, r);
        Marshal.Copy(values, 0, image.GetPlane(0).Address, values.Length);
        return image;
    }

    /// <summary>
    /// The two larger maps are coded at half size in each direction, while 256 x 192 keeps its own.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 320, 240)]
    [InlineData(320, 240, 160, 120)]
    [InlineData(256, 192, 256, 192)]
    public void A_map_packs_to_format_minimum_and_grey_jpeg_and_unpacks_at_its_coded_size(int w, int h, int codedW, int codedH)
    {
        // 1.2 m to about 3 m across, with one hole (0) that makes the minimum 0.
        using var image = Map(w, h, (c, r) => c == 0 && r == 0 ? 0 : 1.2f + 1.8f * c / w);
        var packed = DepthImage.PackDepth(image);
        Assert.Equal(0, packed.buffer![0]);
        Assert.Equal((0, 0), (packed.buffer[1], packed.buffer[2]));
        // FF D8 opens every JPEG stream, so the image starts right after the three header bytes.
        Assert.Equal((0xFF, 0xD8), (packed.buffer[3], packed.buffer[4]));
        ushort[]? reusable = null;
        var depth = DepthImage.UnpackDepth(packed, ref reusable)!;
        Assert.Equal((codedW, codedH), (depth.width, depth.height));
        // The result reads from the caller's own array, not from a copy.
        Assert.Same(reusable, depth.reusedDepthImageBuffer);
        // The middle column reads back within a companding step (~30 mm at 2 m).
        int mid = depth.reusedDepthImageBuffer[(codedH / 2) * codedW + codedW / 2];
        // Halfway across, the ramp gives 1.2 + 1.8 / 2 = 2.1 m, and halving the map keeps that
        // fraction.
        Assert.InRange(mid, 2100 - 40, 2100 + 40);
        packed.ReleaseToReuse();
    }

    [Fact]
    public void A_minimum_above_zero_travels_and_far_floats_are_capped()
    {
        using var image = Map(64, 48, (c, _) => c < 32 ? 0.75f : 9.5f);
        var packed = DepthImage.PackDepth(image);
        // The minimum is stored low byte first: 750 is 238 + 2 x 256.
        Assert.Equal(750, packed.buffer![1] | (packed.buffer[2] << 8));
        ushort[]? reusable = null;
        var depth = DepthImage.UnpackDepth(packed, ref reusable)!;
        Assert.InRange(depth.reusedDepthImageBuffer[10], 745, 755);
        // 9.5 m would be 9500 mm, which is beyond the largest value that can be coded, 8191.
        Assert.InRange(depth.reusedDepthImageBuffer[60], 8191 - 40, 8191 + 40);
    }

    [Fact]
    public void An_all_zero_map_packs_empty_and_bad_records_unpack_to_none()
    {
        using var zeros = Map(32, 24, (_, _) => 0);
        Assert.Equal(0, DepthImage.PackDepth(zeros).dataLen);
        ushort[]? reusable = null;
        // The four records fail for different reasons: an unknown format byte, a wrong JPEG
        // marker, too few bytes, and a valid start followed by data that does not decode.
        Assert.Null(DepthImage.UnpackDepth(new byte[] { 1, 0, 0, 0xFF, 0xD8, 0 }, 6, ref reusable));
        Assert.Null(DepthImage.UnpackDepth(new byte[] { 0, 0, 0, 0xFF, 0xD9, 0 }, 6, ref reusable));
        Assert.Null(DepthImage.UnpackDepth(new byte[] { 0, 0, 0, 0xFF, 0xD8 }, 5, ref reusable));
        Assert.Null(DepthImage.UnpackDepth(new byte[] { 0, 0, 0, 0xFF, 0xD8, 1, 2, 3, 4 }, 9, ref reusable));
        // No array was allocated for any refused record.
        Assert.Null(reusable);
    }

    [Fact]
    public void The_sampler_reads_round_half_even_through_the_display_matrix()
    {
        // The values can stay zero because only the pixel indices are checked.
        var depth = new DepthImage(160, 120, new ushort[160 * 120]);
        // Landscape display matrix of the AR camera (rows of the image run down): the column follows u, the row 1 - v.
        var m = CameraClassQOV_ARCamera.DisplayMatrixFor(SimulatedArSession.DisplayMatrix(), Engine.ScreenOrientation.LandscapeLeft, Flip());
        Assert.Equal((80, 60), depth.MapToDepth(0.5f, 0.5f, 4f / 3, m));
        Assert.Equal((0, 119), depth.MapToDepth(0, 0, 4f / 3, m));
        Assert.Equal((159, 0), depth.MapToDepth(1, 1, 4f / 3, m));
        // An identity-like matrix mirrors the column.
        Assert.Equal((159, 0), depth.MapToDepth(0, 0, 4f / 3, Matrix4x4.Identity));
    }

    /// <summary>
    /// Maps v to 1 - v for row vectors (u, v, 1): M22 negates v and M32 adds 1, so 0.25 becomes
    /// 0.75.
    /// </summary>
    private static Matrix4x4 Flip()
    {
        var f = Matrix4x4.Identity;
        f.M22 = -1;
        f.M32 = 1;
        return f;
    }
}

/*
 * Checks the native pixel routines behind QovClib on buffers small enough to work out the expected
 * bytes by hand. Each test fills managed arrays or blocks from the native aligned allocator,
 * passes raw addresses with sizes and, where the routine takes them, strides in bytes, then reads
 * the output back. Arrays stay pinned by a fixed statement for the length of the call, while
 * native blocks are released in a finally block so a failed assertion does not leak them. The
 * tests share no state and can run in any order.
 */
namespace SelvioTests.video;

public sealed unsafe class PixelUtilityTests
{
    [Fact]
    public void Aligned_blocks_are_16_byte_aligned_and_copies_are_exact()
    {
        // 1001 is 62 blocks of 16 plus 9 bytes, so a copy that moved whole 16-byte blocks and
        // forgot the tail would be noticed.
        nint a = QovClib.QOV_AlignedAlloc(1001), b = QovClib.QOV_AlignedAlloc(1001);
        try
        {
            Assert.Equal(0, a % 16);
            Assert.Equal(0, b % 16);
            var source = new Span<byte>((void*)a, 1001);
            // The cast wraps at 256, and because 7 is odd the values repeat only after 256 bytes,
            // so a copy shifted by a few bytes differs.
            for (int i = 0; i < source.Length; i++) source[i] = (byte)(i * 7);
            QovClib.QOV_memcpy(b, a, 1001);
            Assert.True(source.SequenceEqual(new Span<byte>((void*)b, 1001)));
        }
        finally
        {
            QovClib.QOV_AlignedFree(a);
            QovClib.QOV_AlignedFree(b);
        }
    }

    [Fact]
    public void Bilinear_resize_keeps_flat_areas_halves_a_ramp_and_honours_strides()
    {
        // 8 x 2 RGBA, rows padded to 40 bytes: red ramps 0, 32, ... 224 left to right; green flat 100.
        const int sw = 8, sh = 2, sStride = 40, dw = 4, dh = 1, dStride = 20;
        var src = new byte[sStride * sh];
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                src[y * sStride + x * 4] = (byte)(x * 32);
                src[y * sStride + x * 4 + 1] = 100;
                src[y * sStride + x * 4 + 3] = 255;
            }
        // The one output row is 16 bytes of pixels followed by 4 bytes of padding, which start at
        // zero.
        var dst = new byte[dStride * dh];
        fixed (byte* s = src, d = dst)
            QovClib.QOV_SimdResizeBilinear((nint)s, sw, sh, sStride, (nint)d, dw, dh, dStride, 4);

        // Destination pixel i samples source position 2i + 0.5: the mean of source pixels 2i and 2i + 1.
        for (int x = 0; x < dw; x++)
        {
            // For x = 1 the source reds are 64 and 96, whose mean is 80 = 1 * 64 + 16; one step
            // either way is allowed for rounding.
            Assert.InRange(dst[x * 4], x * 64 + 16 - 1, x * 64 + 16 + 1);
            Assert.Equal(100, dst[x * 4 + 1]);
            Assert.Equal(255, dst[x * 4 + 3]);
        }
        Assert.All(dst[16..], b => Assert.Equal(0, b)); // padding untouched
    }

    [Theory]
    [InlineData(235, 128, 128, 255, 255, 255)] // video white
    [InlineData(16, 128, 128, 0, 0, 0)]        // video black
    [InlineData(81, 90, 240, 255, 0, 0)]       // BT.601 red
    [InlineData(41, 240, 110, 0, 0, 255)]      // BT.601 blue
    public void Yuv420_converts_with_bt601_video_range_and_the_given_alpha(byte y, byte u, byte v, int r, int g, int b)
    {
        const int w = 4, h = 2;
        // One luma sample per pixel, but one chroma sample per 2 x 2 block: 8 luma bytes and 2
        // bytes in each chroma plane.
        var yPlane = Enumerable.Repeat(y, w * h).ToArray();
        var uPlane = Enumerable.Repeat(u, w / 2 * h / 2).ToArray();
        var vPlane = Enumerable.Repeat(v, w / 2 * h / 2).ToArray();
        var rgba = new byte[w * h * 4];
        fixed (byte* py = yPlane, pu = uPlane, pv = vPlane, out_ = rgba)
            QovClib.QOV_SimdYuv420pToRgba((nint)py, w, (nint)pu, w / 2, (nint)pv, w / 2, w, h, (nint)out_, w * 4, 200);

        for (int p = 0; p < w * h; p++)
        {
            // The tolerance of 3 leaves room for fixed-point coefficients. The red case gives a
            // blue slightly below 0 before clamping, so a result that wrapped to 255 would fail.
            Assert.InRange(rgba[p * 4], r - 3, r + 3);
            Assert.InRange(rgba[p * 4 + 1], g - 3, g + 3);
            Assert.InRange(rgba[p * 4 + 2], b - 3, b + 3);
            Assert.Equal(200, rgba[p * 4 + 3]);
        }
    }

    [Fact]
    public void Uv_pairs_split_into_two_planes_with_their_strides()
    {
        byte[] uv = [1, 2, 3, 4, 9, 9, 5, 6, 7, 8, 9, 9]; // 2 x 2 pairs, stride 6
        var u = new byte[6];
        var v = new byte[6];
        fixed (byte* puv = uv, pu = u, pv = v)
            QovClib.QOV_SimdDeinterleaveUv((nint)puv, 6, 2, 2, (nint)pu, 3, (nint)pv, 3);
        // Each output row holds 2 samples in a stride of 3, so the third byte must stay 0; a 9
        // here would mean input padding was read as chroma.
        Assert.Equal(new byte[] { 1, 3, 0, 5, 7, 0 }, u);
        Assert.Equal(new byte[] { 2, 4, 0, 6, 8, 0 }, v);
    }

    [Fact]
    public void The_impulse_filter_removes_an_isolated_speck_but_keeps_an_edge()
    {
        const int w = 8, h = 8;
        nint input = QovClib.QOV_AlignedAlloc(w * h * 4), output = QovClib.QOV_AlignedAlloc(w * h * 4);
        try
        {
            var src = new Span<byte>((void*)input, w * h * 4);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte level = x < 4 ? (byte)50 : (byte)200; // a vertical edge
                    src.Slice((y * w + x) * 4, 4).Fill(level);
                    src[(y * w + x) * 4 + 3] = 255;
                }
            src[(2 * w + 1) * 4] = 255; // a hot red speck in the dark half
            QovClib.RGBAImpulseNoiseFilter_SIMD(input, output, w, h);

            var dst = new Span<byte>((void*)output, w * h * 4);
            Assert.Equal(50, dst[(2 * w + 1) * 4]);
            // The outermost rows are left out, so nothing is asserted about how the filter treats
            // the image border.
            for (int y = 1; y < h - 1; y++)
            {
                // Columns 3 and 4 touch the edge from either side. A 3 x 3 average would turn the
                // 50 into 100, so smoothing fails here.
                Assert.Equal(50, dst[(y * w + 3) * 4 + 1]);
                Assert.Equal(200, dst[(y * w + 4) * 4 + 1]);
            }
        }
        finally
        {
            QovClib.QOV_AlignedFree(input);
            QovClib.QOV_AlignedFree(output);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 10, 10, 250)]      // the neutral setting changes nothing
    [InlineData(200f, 1f, 10, 210, 255)]   // brightness clamps at white
    [InlineData(-200f, 1f, 10, 0, 50)]
    [InlineData(0f, 2f, 100, 72, 255)]     // contrast pivots on the middle grey
    [InlineData(0f, 0f, 100, 128, 128)]
    public void Brightness_and_contrast_act_on_colour_and_keep_alpha(float brightness, float contrast, byte dark, int darkOut, int brightOut)
    {
        byte[] pixels = [dark, dark, dark, 77, 250, 250, 250, 33];
        fixed (byte* p = pixels)
            QovClib.BrightnessContrast(2, (nint)p, brightness, contrast);
        // With contrast 2, a dark value of 100 becomes (100 - 128) * 2 + 128 = 72, while 250 would
        // reach 372 and clamps to 255. The two alphas differ from each other and from the colours,
        // so a changed or swapped alpha shows.
        Assert.Equal(new byte[] { (byte)darkOut, (byte)darkOut, (byte)darkOut, 77 }, pixels[..4]);
        Assert.Equal((byte)brightOut, pixels[4]);
        Assert.Equal(33, pixels[7]);
    }
}

/*
 * Checks what decoding hands back: row order and array reuse, header fields, texture formats and
 * the routine that is advanced in steps. One fixture serves the whole class, so the tests share
 * its decoders, and the constructor, which runs before each test, resets the state that carries
 * over. Most tests encode the same static frame, decode it again and compare with a PSNR floor or
 * a tolerance, because JPEG is lossy.
 */
using Engine.Rendering;

namespace SelvioTests.video;

public sealed class JpegDecodingTests : IClassFixture<JpegServiceFixture>
{
    private const int W = 96, H = 64;
    private readonly JpegServiceFixture fixture;

    public JpegDecodingTests(JpegServiceFixture fixture)
    {
        this.fixture = fixture;
        // The decoders are the class's, and the general one decodes in the format last asked of it (the grey
        // texture leaves it grey): every test starts from the RGBA of a new service.
        fixture.Service._generaPurposeDecoder!._pixelFormat = LibJPEG.TJPF_RGBA;
    }
    private static readonly byte[] Frame = JpegTestImages.CameraFrame(W, H, seed: 3);

    private ImageEncoderDecoder Service => fixture.Service;

    [Fact]
    public void A_frame_comes_back_bottom_row_first_into_the_callers_array_when_it_fits()
    {
        byte[] jpeg = fixture.Encode(Frame, W, H, 90, 90)!;
        // Exactly the 96 x 64 x 4 = 24,576 bytes needed, so the decode must write into this array;
        // the second reference shows whether the ref argument was replaced.
        byte[]? pixels = new byte[W * H * 4];
        byte[] given = pixels;

        var result = Service.BlockingDecode(jpeg, ref pixels, Service.LockNumber());

        Assert.Equal((true, W, H), (result.Success, result.Width, result.Height));
        Assert.Same(given, pixels);
        Assert.True(JpegTestImages.Psnr(Frame, pixels, W * H) > 30);
        // JPEG carries no alpha, so the decoder has to fill in 255 itself.
        Assert.Equal(255, pixels![3]);

        // Eight bytes cannot hold the frame, so the ref argument must come back as a new array of
        // the exact size.
        byte[]? small = new byte[8];
        Service.BlockingDecodeForCameraCapture(jpeg, ref small, 0);
        Assert.Equal(W * H * 4, small!.Length);
    }

    [Fact]
    public void A_jpeg_made_by_the_platform_encoder_decodes_upright()
    {
        // A top-down PPM of the frame, encoded by cjpeg (Huffman, baseline).
        var ppm = new List<byte>(System.Text.Encoding.ASCII.GetBytes($"P6\n{W} {H}\n255\n"));
        // PPM stores the top row first and the frame its bottom row first, so y counts down;
        // taking 3 of 4 bytes drops the alpha.
        for (int y = H - 1; y >= 0; y--)
            for (int x = 0; x < W; x++)
                ppm.AddRange(Frame.AsSpan((y * W + x) * 4, 3).ToArray());
        byte[] jpeg = JpegTestImages.RunTool("cjpeg", "-quality 92", ppm.ToArray());

        byte[]? pixels = null;
        var result = Service.BlockingDecode(jpeg, ref pixels, Service.LockNumber());

        Assert.True(result.Success, result.Error);
        Assert.True(JpegTestImages.Psnr(Frame, pixels, W * H) > 30);
    }

    [Fact]
    public void Header_reads_give_size_subsampling_and_colour_space()
    {
        // 4:2:2 differs from the fixture's default of 4:2:0, so the header read has to report what
        // this stream really holds.
        byte[] jpeg = fixture.Encode(Frame, W, H, 80, 80, 0, LibJPEG.TJSAMP_422)!;

        var info = Service.DecodeJPEGHeader(jpeg, Service.LockNumber());

        Assert.False(info.badheader);
        Assert.Equal((W, H, LibJPEG.TJSAMP_422, 1), (info.width, info.height, info.subsamp, info.colorspace));
    }

    [Fact]
    public void Textures_are_rgba_or_grey_and_upright()
    {
        // High quality and full-resolution chroma keep single pixels close enough to the source
        // for the tolerance of 12 below.
        byte[] jpeg = fixture.Encode(Frame, W, H, 95, 95, 0, LibJPEG.TJSAMP_444)!;

        using var rgba = Service.DecodeBytesToTexture2D(jpeg, LibJPEG.TJPF_RGBA);
        using var grey = Service.DecodeBytesToTexture2D(jpeg, LibJPEG.TJPF_GRAY);

        Assert.Equal((W, H, TextureFormat.RGBA32), (rgba.Width, rgba.Height, rgba.Format));
        Assert.Equal((W, H, TextureFormat.R8), (grey.Width, grey.Height, grey.Format));
        // Texture row 0 is the top of the picture: the frame's last row in memory.
        int top = (H - 1) * W * 4;
        Assert.InRange(rgba.Pixels[0], Frame[top] - 12, Frame[top] + 12);
        Assert.InRange(rgba.Pixels[1], Frame[top + 1] - 12, Frame[top + 1] + 12);
        // Luma weights in thousandths. The corner is about (40, 207, 88) before noise, giving
        // 143,501 / 1000 = 143.
        int luma = (299 * Frame[top] + 587 * Frame[top + 1] + 114 * Frame[top + 2]) / 1000;
        Assert.InRange(grey.Pixels[0], luma - 12, luma + 12);
        Assert.True(rgba.Version > 0 && grey.Version > 0, "textures are uploaded");
        // An unsupported format is refused with an exception, and the check that follows shows the
        // decoder is not left locked by it.
        Assert.Throws<ArgumentException>(() => Service.DecodeBytesToTexture2D(jpeg, LibJPEG.TJPF_ARGB));
        Assert.Equal(LibJPEGdecoder.RELEASED_LOCK, Service._generaPurposeDecoder!.lockedNumber);
    }

    [Fact]
    public void The_non_blocking_decode_fills_the_target_texture_it_can_reuse()
    {
        byte[] jpeg = fixture.Encode(Frame, W, H)!;
        // Size and format match the JPEG, so the routine can fill this texture and pass the same
        // instance to the callback.
        var target = new Texture2D(W, H, TextureFormat.RGBA32);
        Texture2D? shown = null;

        var routine = Service.NonBlockingDecodeOnGeneralPurposeDecoder(target, t => shown = t, jpeg, Service.LockNumber(),
            LibJPEG.TJPF_RGBA);
        // The test advances the routine by hand in place of a frame loop; the count turns a
        // routine that never finishes into a failure.
        int frames = 0;
        while (routine.MoveNext()) Assert.True(++frames < 5_000_000, "the routine never ended");

        Assert.Same(target, shown);
        Assert.False(target.IsDisposed);
        Assert.Equal(LibJPEGdecoder.RELEASED_LOCK, Service._generaPurposeDecoder!.lockedNumber);
        Assert.True(Service._generaPurposeDecoder.IsFinished);
    }
}

/*
 * Feeds damaged, cut and falsely sized JPEG data to the decoding service and checks that it
 * refuses cleanly. Input makes the bad data from one good encoded frame, and WithDeclaredSize
 * rewrites the size in its header. The tests then go through the general decoder, the camera view
 * decoder and a video slot. The fixture's service is shared by the tests of this class, so they
 * end with AssertFree: a decoder left locked would disturb the next test.
 */
namespace SelvioTests.video;

public sealed class JpegBadInputTests(JpegServiceFixture fixture) : IClassFixture<JpegServiceFixture>
{
    private const int W = 64, H = 48;
    private static readonly byte[] Frame = JpegTestImages.CameraFrame(W, H, seed: 9);

    private static byte[] WithDeclaredSize(byte[] jpeg, int width, int height)
    {
        // Works on a copy, so the caller's good image stays usable.
        var copy = (byte[])jpeg.Clone();
        // The search starts behind the two bytes of the start marker and stops early enough that
        // pos + 8 is still inside the array.
        for (int pos = 2; pos < copy.Length - 9; pos++)
        {
            if (copy[pos] == 0xFF && copy[pos + 1] is 0xC0 or 0xC1 or 0xC2 or 0xC9)
            {
                // In a JPEG frame header the marker is followed by two length bytes and one
                // precision byte, then height and width, high byte first. A width of 20000 is
                // 0x4E20 and is written as 4E, 20.
                copy[pos + 5] = (byte)(height >> 8);
                copy[pos + 6] = (byte)height;
                copy[pos + 7] = (byte)(width >> 8);
                copy[pos + 8] = (byte)width;
                return copy;
            }
        }
        // Throwing here keeps a test from running with an unchanged, valid image.
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>Inputs refused before any pixel is written (header level), and what the refusal must name.</summary>
    public static TheoryData<string, string> HeaderCases => new()
    {
        { "empty", "empty" },
        { "not a JPEG", "header" },
        { "SOI only", "header" },
        { "cut in the header", "header" },
        { "declares 65535 x 65535", "image dimension" }, // beyond what libjpeg reads at all
        { "declares 65500 x 65500", "65500 x 65500" },
        { "declares 20000 x 8", "20000 x 8" },
        { "declares 8000 x 8000", "8000 x 8000" },
        { "declares 0 x 0", "header" },
    };

    private byte[] Input(string name)
    {
        byte[] good = fixture.Encode(Frame, W, H)!;
        return name switch
        {
            "empty" => [],
            "not a JPEG" => Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(),
            "SOI only" => [0xFF, 0xD8],
            "cut in the header" => good[..60],
            "declares 65535 x 65535" => WithDeclaredSize(good, 65535, 65535),
            "declares 65500 x 65500" => WithDeclaredSize(good, 65500, 65500),
            "declares 20000 x 8" => WithDeclaredSize(good, 20000, 8),
            "declares 8000 x 8000" => WithDeclaredSize(good, 8000, 8000),
            "declares 0 x 0" => WithDeclaredSize(good, 0, 0),
            "cut in the image data" => good[..(good.Length / 2)],
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void Refused_inputs_leave_the_callers_array_and_free_the_decoder(string name, string reason)
    {
        var service = fixture.Service;
        byte[] jpeg = Input(name);
        // The array is filled with a known byte, and a second reference to it is kept, so the test
        // notices both a write into it and its replacement through the ref parameter.
        byte[]? pixels = Enumerable.Repeat((byte)0xAB, 16).ToArray();
        byte[] given = pixels;

        var result = service.BlockingDecode(jpeg, ref pixels, service.LockNumber());

        Assert.False(result.Success);
        Assert.Contains(reason, result.Error);
        Assert.Equal((0, 0), (result.Width, result.Height));
        Assert.Same(given, pixels);
        Assert.All(pixels!, b => Assert.Equal(0xAB, b));
        AssertFree(service._generaPurposeDecoder!);

        // The same input goes through two more entry points: the header reader marks it as bad,
        // while the texture decoder throws with the same reason.
        var info = service.DecodeJPEGHeader(jpeg, service.LockNumber());
        Assert.True(info.badheader, name);
        var error = Assert.Throws<InvalidDataException>(() => service.DecodeBytesToTexture2D(jpeg, LibJPEG.TJPF_RGBA));
        Assert.Contains(reason, error.Message);
        AssertFree(service._generaPurposeDecoder!);
    }

    [Fact]
    public void Damaged_image_data_is_reported_as_a_failed_decode_of_the_declared_size()
    {
        var service = fixture.Service;
        byte[]? pixels = null;

        // The header survives the cut at half the length, so the size is known and the array of 64
        // x 48 x 4 = 12288 bytes is allocated before the decode fails. A caller must look at
        // Success, not at the size or the array.
        var result = service.BlockingDecodeForCameraCapture(Input("cut in the image data"), ref pixels, 1);

        Assert.False(result.Success);
        Assert.Equal((W, H), (result.Width, result.Height));
        Assert.Equal(W * H * 4, pixels!.Length);
        AssertFree(service._cameraCaptureViewDecoder!);
    }

    [Fact]
    public void Random_damage_anywhere_in_a_frame_never_takes_the_process_down()
    {
        var service = fixture.Service;
        byte[] good = fixture.Encode(Frame, W, H)!;
        var random = new Random(11);
        byte[]? pixels = null;
        for (int round = 0; round < 300; round++)
        {
            var damaged = (byte[])good.Clone();
            // Changes 1 to 8 bytes but spares the first two, so the data still begins as a JPEG
            // and the damage reaches the decoder's later stages.
            for (int k = 0; k < 1 + round % 8; k++) damaged[random.Next(2, damaged.Length)] = (byte)random.Next(256);
            // Each third round also passes a shorter length, which leaves the rest of the array as
            // bytes the decoder should not count as input.
            int length = round % 3 == 0 ? random.Next(1, damaged.Length) : damaged.Length;

            var result = service.BlockingDecode(damaged, length, ref pixels, service.LockNumber());

            // Success is not required, since some damage still decodes. But a size that is
            // reported must be one CheckSize accepts, which it shows by returning null.
            if (result.Width > 0) Assert.True(LibJPEGdecoder.CheckSize(result.Width, result.Height) == null);
        }
        AssertFree(service._generaPurposeDecoder!);
    }

    [Fact]
    public void A_video_slot_that_refused_a_frame_leaves_the_texture_and_returns_the_array()
    {
        var service = fixture.Service;
        var texture = new Engine.Rendering.Texture2D(4, 4);
        Engine.Rendering.Texture2D? target = texture;
        byte[] jpeg = Input("declares 65500 x 65500");
        byte[] mine = new byte[32];

        int slot = service.TryAllocateDecodeSlot(77);
        service.StartDecodeThread(jpeg, jpeg.Length, mine, slot);
        // The decode runs on its own thread, so the result may be applied only once the slot
        // reports ready; a refusal must make it ready too.
        Assert.True(Waiting.Until(() => service.DecoderReady(slot), TimeSpan.FromSeconds(10), TimeSpan.Zero));
        byte[]? back = null;
        service.ApplyResult(ref target, slot, ref back);

        Assert.Same(texture, target);
        // The version is still 0, so nothing was uploaded to the texture, and the caller's array
        // comes back for reuse.
        Assert.Equal(0, texture.Version);
        Assert.Same(mine, back);
        Assert.Contains("65500 x 65500", service.DecoderError(slot));
        // The slot stays locked after its result is applied. The error is read first, then the
        // lock is released, and only then can the decoder count as free.
        service.ReleaseLock(slot);
        AssertFree(service._videoDecoders[slot]!);
    }

    private static void AssertFree(LibJPEGdecoder decoder)
    {
        // Free means both that no decode is running and that the lock number is back at its
        // released value.
        Assert.True(decoder.IsFinished);
        Assert.Equal(LibJPEGdecoder.RELEASED_LOCK, decoder.lockedNumber);
    }
}

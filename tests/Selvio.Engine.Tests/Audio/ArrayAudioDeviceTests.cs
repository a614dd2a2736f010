/*
 * Drives the in-memory output and capture devices and the WAV reader by hand, with no sound
 * hardware or clock. Output tests register a callback with Start, call Render for a number of
 * buffers, then inspect the samples gathered in Played. Capture tests call Start and then Read
 * repeatedly, checking both the returned sample count and the block's contents. The WAV tests
 * build files byte by byte, so a change to any size or field changes what the parser sees.
 */
using Engine.Audio;

public class ArrayAudioDeviceTests
{
    [Fact]
    public void OutputRunsTheCallbackOnClearedBuffersOfItsSize()
    {
        // Four frames of two channels make buffers of 8 samples, so three renders play 24 and the
        // buffers begin at indices 0, 8 and 16.
        using var output = new ArrayAudioOutput(48000, 2, 4);
        var seen = new List<(int length, int channels, bool cleared)>();
        int call = 0;
        output.Start((buffer, channels) =>
        {
            seen.Add((buffer.Length, channels, buffer.All(v => v == 0)));
            // The second buffer leaves nothing behind on purpose: it must still start cleared next time.
            if (call++ != 1) Array.Fill(buffer, call);
        });

        output.Render(3);

        Assert.Equal([(8, 2, true), (8, 2, true), (8, 2, true)], seen);
        Assert.Equal(24, output.Played.Count);
        Assert.Equal(1f, output.Played[0]);
        Assert.Equal(0f, output.Played[8]);
        Assert.Equal(3f, output.Played[16]);
        Assert.Equal(3, output.BuffersRendered);
    }

    [Fact]
    public void AThrowingCallbackCostsOneSilentBufferAndPlaybackGoesOn()
    {
        using var output = new ArrayAudioOutput(16000, 1, 2);
        int call = 0;
        output.Start((buffer, _) =>
        {
            // The sample is written before the throw, so the expected silence shows that a failed
            // callback's partial output is discarded.
            buffer[0] = 0.5f;
            if (call++ == 0) throw new InvalidOperationException("decoder fault");
        });

        output.Render(2);

        Assert.Equal([0f, 0f, 0.5f, 0f], output.Played);
    }

    [Fact]
    public void AStoppedOutputRendersNothing()
    {
        using var output = new ArrayAudioOutput(16000, 1, 160);
        output.Start((buffer, _) => buffer[0] = 1);
        output.Stop();
        output.Render(5);
        Assert.Empty(output.Played);
        Assert.False(output.IsRunning);
    }

    [Fact]
    public void CaptureDeliversWholeFramesAPeriodAtATimeUntilTheRecordingEnds()
    {
        short[] recording = [1, -1, 2, -2, 3, -3, 4, -4, 5, -5];
        using var capture = new ArrayAudioCapture(recording, 8000, 2, periodFrames: 2);
        var block = new short[5];
        // Before Start a read yields nothing and consumes nothing: the first read afterwards still
        // begins at sample 1.
        Assert.Equal(0, capture.Read(block));
        capture.Start();

        // A period is 2 frames of 2 channels, so 4 samples come even though the block holds 5.
        Assert.Equal(4, capture.Read(block));
        Assert.Equal([1, -1, 2, -2], block[..4]);
        // Room for one and a half frames: only the whole frame comes.
        Assert.Equal(2, capture.Read(block.AsSpan(0, 3)));
        Assert.Equal([3, -3], block[..2]);
        Assert.Equal(4, capture.Read(block));
        Assert.Equal(0, capture.Read(block));

        // Looping resumes from the first sample without another Start. The total of 14 is 10 from
        // the first pass plus these 4.
        capture.Loop = true;
        Assert.Equal(4, capture.Read(block));
        Assert.Equal([1, -1, 2, -2], block[..4]);
        Assert.Equal(14, capture.SamplesRead);
    }

    [Fact]
    public void CaptureReadsA16BitWavFile()
    {
        // RIFF header, a LIST chunk of odd length (padded) before the format, then two stereo frames.
        byte[] file =
        [
            .. "RIFF"u8, 51, 0, 0, 0, .. "WAVE"u8,
            .. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0,
            .. "fmt "u8, 16, 0, 0, 0, 1, 0, 2, 0, 0x80, 0x3E, 0, 0, 0x00, 0xFA, 0, 0, 4, 0, 16, 0,
            .. "data"u8, 8, 0, 0, 0, 0x01, 0x00, 0xFF, 0xFF, 0x00, 0x80, 0xFF, 0x7F,
        ];
        string path = Path.Combine(Path.GetTempPath(), $"selvio-wav-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, file);
        try
        {
            using var capture = ArrayAudioCapture.FromWavFile(path);
            Assert.Equal(16000, capture.SampleRate);
            Assert.Equal(2, capture.Channels);
            capture.Start();
            var block = new short[8];
            Assert.Equal(4, capture.Read(block));
            // Samples are little-endian and signed: 00 80 reads as -32768 and FF 7F as 32767.
            Assert.Equal([1, -1, short.MinValue, short.MaxValue], block[..4]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each case pairs a label, shown if the message assertion fails, with bytes passed straight to
    /// the parser.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenWavFiles => new()
    {
        { "not RIFF", [.. "RIFX"u8, 4, 0, 0, 0, .. "WAVE"u8] },
        { "chunk past the end", [.. "RIFF"u8, 30, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 200, 0, 0, 0, 1, 0] },
        {
            "8-bit samples",
            [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x40, 0x1F, 0, 0, 0x40, 0x1F, 0, 0, 1, 0, 8, 0]
        },
        { "no data", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8] },
        { "data before format", [.. "RIFF"u8, 14, 0, 0, 0, .. "WAVE"u8, .. "data"u8, 2, 0, 0, 0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(BrokenWavFiles))]
    public void BrokenWavFilesAreRefusedClearly(string why, byte[] file)
    {
        // Throws accepts exactly this exception type, so an index or range error escaping the
        // parser fails the test.
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Parse(file));
        Assert.False(string.IsNullOrEmpty(error.Message), why);
    }
}

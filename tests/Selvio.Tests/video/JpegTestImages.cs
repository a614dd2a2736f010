using System.Diagnostics;

namespace SelvioTests.video;

/// <summary>Frames, JPEG marker walking and the platform's reference tools for the JPEG tests.</summary>
internal static class JpegTestImages
{
    /// <summary>
    /// A camera-like RGBA frame, bottom row first: soft gradients, a few hard edges and sensor noise, so that
    /// orientation, colour and detail all show in a comparison.
    /// </summary>
    public static byte[] CameraFrame(int width, int height, int seed = 1)
    {
        var random = new Random(seed);
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool box = x > width / 4 && x < width / 2 && y > height / 3 && y < height * 2 / 3;
                int r = box ? 220 : 40 + 160 * x / width;
                int g = box ? 60 : 30 + 180 * y / height;
                int b = (int)(110 + 60 * Math.Sin((x + seed * 7) / 23.0) * Math.Cos(y / 31.0));
                int n = random.Next(-6, 7);
                pixels[i] = Clamp(r + n);
                pixels[i + 1] = Clamp(g + n);
                pixels[i + 2] = Clamp(b + n);
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>Peak signal-to-noise ratio over red, green and blue of two RGBA images.</summary>
    public static double Psnr(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int pixelCount)
    {
        double sum = 0;
        for (int p = 0; p < pixelCount; p++)
            for (int c = 0; c < 3; c++)
            {
                double d = a[p * 4 + c] - b[p * 4 + c];
                sum += d * d;
            }
        double mse = sum / (pixelCount * 3.0);
        return mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    /// <summary>The segments of a JPEG from SOI up to the first scan: (marker, payload without the length).</summary>
    public static List<(byte marker, byte[] payload)> Segments(byte[] jpeg)
    {
        Assert.True(jpeg.Length > 4 && jpeg[0] == 0xFF && jpeg[1] == 0xD8, "a JPEG starts with SOI");
        var segments = new List<(byte, byte[])>();
        int pos = 2;
        while (pos + 4 <= jpeg.Length)
        {
            Assert.Equal(0xFF, jpeg[pos]);
            byte marker = jpeg[pos + 1];
            int length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            segments.Add((marker, jpeg.AsSpan(pos + 4, length - 2).ToArray()));
            if (marker == 0xDA) break;
            pos += 2 + length;
        }
        return segments;
    }

    /// <summary>Every quantisation table of the DQT segments, by table number, in the stream's zigzag order.</summary>
    public static Dictionary<int, int[]> QuantTables(byte[] jpeg)
    {
        var tables = new Dictionary<int, int[]>();
        foreach (var (marker, payload) in Segments(jpeg))
        {
            if (marker != 0xDB) continue;
            int pos = 0;
            while (pos < payload.Length)
            {
                int precision = payload[pos] >> 4, id = payload[pos] & 15;
                pos++;
                var table = new int[64];
                for (int i = 0; i < 64; i++)
                {
                    table[i] = precision == 0 ? payload[pos] : (payload[pos] << 8) | payload[pos + 1];
                    pos += precision == 0 ? 1 : 2;
                }
                tables[id] = table;
            }
        }
        return tables;
    }

    /// <summary>Natural (row-major) index of each zigzag position.</summary>
    public static readonly int[] ZigzagToNatural =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14,
        21, 28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53,
        60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>A base table scaled for a quality by the usual rule (below 50: 5000 / q %, else 200 - 2q %), 1 to 255.</summary>
    public static int[] ScaledZigzag(int[] natural, int quality)
    {
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var zigzag = new int[64];
        for (int i = 0; i < 64; i++)
            zigzag[i] = Math.Clamp((natural[ZigzagToNatural[i]] * scale + 50) / 100, 1, 255);
        return zigzag;
    }

    /// <summary>Runs one of the platform's libjpeg tools; returns its standard output.</summary>
    public static byte[] RunTool(string tool, string arguments, byte[]? stdin = null)
    {
        var start = new ProcessStartInfo(tool, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin != null,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Output is drained while the input is written: the tool writes as it reads.
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        if (stdin != null)
        {
            process.StandardInput.BaseStream.Write(stdin);
            process.StandardInput.Close();
        }
        copy.Wait();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {arguments} failed ({process.ExitCode}): {errors.Result}");
        return output.ToArray();
    }

    /// <summary>Reads a binary PPM (P6) or PGM (P5): size, channels and the top-down samples.</summary>
    public static (int width, int height, int channels, byte[] samples) ReadPnm(byte[] pnm)
    {
        int pos = 0;
        string Token()
        {
            while (char.IsWhiteSpace((char)pnm[pos])) pos++;
            int start = pos;
            while (!char.IsWhiteSpace((char)pnm[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(pnm, start, pos - start);
        }
        string magic = Token();
        int width = int.Parse(Token()), height = int.Parse(Token());
        Assert.Equal("255", Token());
        pos++;
        int channels = magic == "P6" ? 3 : 1;
        return (width, height, channels, pnm.AsSpan(pos, width * height * channels).ToArray());
    }

    /// <summary>Top-down RGB (or grey) samples as a bottom-up RGBA array, to compare with our pixel arrays.</summary>
    public static byte[] BottomUpRgba(int width, int height, int channels, byte[] samples)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int s = (y * width + x) * channels, d = ((height - 1 - y) * width + x) * 4;
                rgba[d] = samples[s];
                rgba[d + 1] = samples[s + (channels == 3 ? 1 : 0)];
                rgba[d + 2] = samples[s + (channels == 3 ? 2 : 0)];
                rgba[d + 3] = 255;
            }
        return rgba;
    }

    /// <summary>The scans of a JPEG: each from its SOS marker up to the next marker that is not a restart.</summary>
    public static List<(int Start, int End)> Scans(byte[] jpeg)
    {
        var scans = new List<(int, int)>();
        int pos = 2;
        while (pos + 4 <= jpeg.Length && jpeg[pos] == 0xFF)
        {
            byte marker = jpeg[pos + 1];
            if (marker == 0xD9) break;
            int length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            int next = pos + 2 + length;
            if (marker == 0xDA)
            {
                while (!(jpeg[next] == 0xFF && jpeg[next + 1] != 0 && jpeg[next + 1] is < 0xD0 or > 0xD7)) next++;
                scans.Add((pos, next));
            }
            pos = next;
        }
        return scans;
    }

    /// <summary>The frame with the given scans (by index) appended, in order, before its end marker.</summary>
    public static byte[] WithExtraScans(byte[] jpeg, IEnumerable<int> extra)
    {
        var scans = Scans(jpeg);
        var body = new List<byte>(jpeg[..scans[^1].End]);
        foreach (var i in extra) body.AddRange(jpeg[scans[i].Start..scans[i].End]);
        body.AddRange(new byte[] { 0xFF, 0xD9 });
        return body.ToArray();
    }
}

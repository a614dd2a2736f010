/// <summary>
/// A note picture on its way into the PDF: the JPEG bytes exactly as the export encoded them, with the size
/// read from the JPEG's frame header. The renderer embeds these bytes as they are; they are never decoded to
/// pixels and never encoded again.
/// </summary>
public sealed class JpegPassThroughImage
{
    public string? _selector { get; set; }
    public string? _path { get; set; }
    public byte[] jpgbytes { get; private set; } = Array.Empty<byte>();
    public double PointWidth { get; set; }
    public double PointHeight { get; set; }
    public int PixelWidth { get; set; }
    public int PixelHeight { get; set; }
    public (double Width, double Height) Size { get; set; }
    public double HorizontalResolution { get; set; }
    public double VerticalResolution { get; set; }
    public string Format { get; set; } = "jpeg";
    public bool Interpolate { get; set; }

    /// <summary>The image of the stream's JPEG; fails on a stream that is not an in-memory JPEG.</summary>
    public static JpegPassThroughImage FromStream(Func<Stream> open)
    {
        byte[] bytes = ReadAll(open());
        var (width, height) = JpegFrameSize(bytes) ?? throw new InvalidDataException("not a JPEG picture");
        return new JpegPassThroughImage
        {
            PixelWidth = width,
            PixelHeight = height,
            PointWidth = width,
            PointHeight = height,
            HorizontalResolution = width,
            VerticalResolution = height,
            Size = (width, height),
            jpgbytes = ReadAll(open()),
        };
    }

    public Stream AsJpeg() => new MemoryStream(jpgbytes, writable: false);

    public object AsBitmap() => throw new NotSupportedException("non implemented");

    private static byte[] ReadAll(Stream stream)
    {
        using (stream)
        {
            if (stream is not MemoryStream memory) throw new ArgumentException("the picture must come as an in-memory stream");
            return memory.ToArray();
        }
    }

    /*
     * The size stands in the first start-of-frame segment:
     *   FF D8 | ... | FF Cn  len(2)  precision(1)  height(2)  width(2) ...   (n = 0..15 but not 4, 8, 12)
     * Other segments are FF xx len(2) and are skipped by their length; fill bytes FF are allowed before a marker.
     */
    public static (int Width, int Height)? JpegFrameSize(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return null;
        int at = 2;
        while (at + 4 <= jpeg.Length)
        {
            if (jpeg[at] != 0xFF) return null;
            byte marker = jpeg[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { at += 2; continue; }
            int length = (jpeg[at + 2] << 8) | jpeg[at + 3];
            if (length < 2) return null;
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (at + 9 > jpeg.Length || length < 7) return null;
                int height = (jpeg[at + 5] << 8) | jpeg[at + 6];
                int width = (jpeg[at + 7] << 8) | jpeg[at + 8];
                return width > 0 && height > 0 ? (width, height) : null;
            }
            at += 2 + length;
        }
        return null;
    }
}

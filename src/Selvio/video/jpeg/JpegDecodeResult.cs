/// <summary>
/// What a blocking decode produced: the decoded size (0 x 0 when nothing was decoded) and, when the decode
/// failed or the frame was refused, the reason.
/// </summary>
public readonly record struct JpegDecodeResult(bool Success, int Width, int Height, string? Error)
{
    public static JpegDecodeResult Failed(string error, int width = 0, int height = 0) => new(false, width, height, error);
}

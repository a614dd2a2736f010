using System.Runtime.InteropServices;

/// <summary>
/// The small picture of a note for the note list: the rendered view halved with bilinear filtering until it
/// is less than twice the target, then resized once to exactly the target (the aspect ratio is not kept),
/// and JPEG-encoded on the shared coder. Blocking, on the calling thread.
/// </summary>
public static class ThumbnailGenerator
{
    /// <summary>
    /// The thumbnail of RGBA <paramref name="pixels"/> as JPEG bytes, or null (and a 0 x 0 size) when there is
    /// no picture or the encode failed.
    /// </summary>
    public static byte[]? BlockingThumbnailFromPayload(byte[]? pixels, int inputwidth, int inputheight,
        ref int thumbnailtargetwidth, ref int thumbnailtargetheight, int quality)
    {
        int w = inputwidth, h = inputheight, tw = thumbnailtargetwidth, th = thumbnailtargetheight;
        if (pixels == null || w <= 0 || h <= 0 || tw <= 0 || th <= 0 || pixels.Length < w * h * 4)
        {
            thumbnailtargetwidth = thumbnailtargetheight = 0;
            return null;
        }
        ulong size = (ulong)w * (ulong)h * 4 + 1000;
        nint a = QovClib.QOV_AlignedAlloc(size), b = QovClib.QOV_AlignedAlloc(size);
        try
        {
            Marshal.Copy(pixels, 0, a, w * h * 4);
            bool taller = (double)h * tw / w > th;
            bool resultInB = false;
            foreach (var (nw, nh) in Steps(w, h, tw, th, taller))
            {
                if (resultInB) QovClib.QOV_memcpy(a, b, (ulong)w * (ulong)h * 4);
                QovClib.QOV_SimdResizeBilinear(a, w, h, w * 4, b, nw, nh, nw * 4, 4);
                (w, h, resultInB) = (nw, nh, true);
            }
            nint result = resultInB ? b : a;
            var encoder = Utilities.Coder;
            if (encoder == null) return null;
            encoder.BlockingEncodeWithCustomTables(result, tw, th, quality, quality, 1, LibJPEG.TJSAMP_420, out byte[]? jpeg);
            if (jpeg == null) thumbnailtargetwidth = thumbnailtargetheight = 0;
            return jpeg;
        }
        finally
        {
            QovClib.QOV_AlignedFree(a);
            QovClib.QOV_AlignedFree(b);
        }
    }

    /// <summary>
    /// The sizes the picture goes through: halvings while it is more than twice the target (in width, or in
    /// height for a picture taller than the target), never below the target, then the target itself when the
    /// last size is not it already.
    /// </summary>
    public static List<(int Width, int Height)> Steps(int w, int h, int tw, int th, bool taller)
    {
        var steps = new List<(int, int)>();
        while ((double)w / tw > 2 || (taller && (double)h / th > 2))
        {
            int nw = w / 2 > tw ? w / 2 : tw;
            int nh = h / 2 > th ? h / 2 : th;
            steps.Add((nw, nh));
            (w, h) = (nw, nh);
        }
        if (w != tw || h != th) steps.Add((tw, th));
        return steps;
    }
}

using System.Numerics;
using Engine;
using Engine.Platform.AR;
using Engine.Rendering;

/// <summary>
/// The environment depth of an AR frame as a small record that travels beside the frame's JPEG, and the
/// sampler that reads depth at a view position. Packed form (little-endian):
/// <code>
/// format 0 (1 byte) | minimum depth mm (uint16) | greyscale JPEG of the companded depth (FF D8 ...)
/// </code>
/// A depth d in mm becomes trunc((sqrt(d - min + 100) - 10) x 3.1460147 + 0.5), so 8191 mm above the minimum
/// fill the bytes 0 to 255 with the finest steps near the camera. The static scratch is main thread only.
/// </summary>
public sealed class DepthImage
{
    public const int MaxDepthMillimetres = 8191;
    public const float CompandFactor = 3.1460147f, ExpandFactor = 0.31786245f;
    public const int HeaderBytes = 3;

    public int width, height;
    public ushort[] reusedDepthImageBuffer;

    private static ushort[]? singleToShortBuf;
    private static byte[]? tmpBuf, resizeBuf, decodebuf;
    private static ByteBufferItem outbuf;

    public DepthImage(int width, int height, ushort[] buffer)
    {
        this.width = width;
        this.height = height;
        reusedDepthImageBuffer = buffer;
    }

    public static byte Compand(int depth, int minimum) =>
        (byte)Math.Clamp((int)((MathF.Sqrt(depth - minimum + 100) - 10) * CompandFactor + 0.5f), 0, 255);

    public static int Expand(byte value, int minimum)
    {
        float s = value * ExpandFactor + 10;
        return (int)(s * s - 100 + minimum + 0.5f);
    }

    public float GetTextureAspect() => width / (float)height;

    // ------------------------------------------------------------------ packing

    /// <summary>Packs a depth CPU image; an all-zero map gives an empty buffer (no depth).</summary>
    public static unsafe ByteBufferItem PackDepth(ArCpuImage cpuImage)
    {
        int w = cpuImage.Width, h = cpuImage.Height, n = w * h;
        var plane = cpuImage.GetPlane(0);
        if (singleToShortBuf == null || singleToShortBuf.Length < n) singleToShortBuf = new ushort[n];
        var mm = singleToShortBuf;
        bool floats = cpuImage.Format == ArCpuImageFormat.DepthFloat32;
        bool any = false;
        int minimum = MaxDepthMillimetres;
        for (int row = 0; row < h; row++)
        {
            byte* line = (byte*)plane.Address + (long)row * plane.RowStride;
            for (int col = 0; col < w; col++)
            {
                int d;
                if (floats)
                {
                    float metres = ((float*)line)[col];
                    d = metres * 1000 is var x && x >= 1 ? (int)MathF.Min(x, MaxDepthMillimetres) : 0;
                }
                else d = Math.Min(((ushort*)line)[col], (ushort)MaxDepthMillimetres);
                mm[row * w + col] = (ushort)d;
                if (d != 0) any = true;
                if (d < minimum) minimum = d;
            }
        }
        if (!any) return ByteBufferPool.GetByteArray(0);

        if (tmpBuf == null || tmpBuf.Length < n) tmpBuf = new byte[n];
        for (int i = 0; i < n; i++) tmpBuf[i] = Compand(mm[i], minimum);
        byte[] pixels = tmpBuf;
        int pw = w, ph = h;
        if (w > 319 || h > 239)
        {
            pw = w / 2;
            ph = h / 2;
            if (resizeBuf == null || resizeBuf.Length < pw * ph) resizeBuf = new byte[pw * ph];
            fixed (byte* src = tmpBuf)
            fixed (byte* dst = resizeBuf)
                QovClib.QOV_SimdResizeBilinear((nint)src, w, h, w, (nint)dst, pw, ph, pw, 1);
            pixels = resizeBuf;
        }

        var coder = Utilities.Coder ?? throw new InvalidOperationException("no JPEG service for the depth image");
        outbuf = default;
        int length;
        byte[]? jpeg;
        fixed (byte* p = pixels)
            length = coder.BlockingEncodeWithCustomTables_Encoder2((nint)p, pw, ph, 99, 99, 0, LibJPEG.TJSAMP_GRAY, size =>
            {
                outbuf = ByteBufferPool.GetByteArray(size);
                return outbuf.buffer!;
            }, out jpeg, LibJPEG.TJPF_GRAY, true);
        try
        {
            if (length <= 0 || jpeg == null || !ReferenceEquals(jpeg, outbuf.buffer))
                throw new InvalidOperationException("the depth image could not be encoded");
            var result = ByteBufferPool.GetByteArray(length + HeaderBytes);
            result.buffer![0] = 0;
            result.buffer[1] = (byte)(minimum & 0xFF);
            result.buffer[2] = (byte)(minimum >> 8);
            Buffer.BlockCopy(jpeg, 0, result.buffer, HeaderBytes, length);
            return result;
        }
        finally
        {
            outbuf.ReleaseToReuse();
        }
    }

    // ------------------------------------------------------------------ unpacking

    private static bool LooksPacked(byte[]? data, int length) =>
        data != null && length >= 6 && length <= data.Length && data[0] == 0 && data[3] == 0xFF && data[4] == 0xD8;

    /// <summary>Decodes the grey JPEG of a packed record into <paramref name="grey"/>; false when nothing decoded.</summary>
    private static unsafe bool DecodeGrey(byte[] data, int length, out int w, out int h, ref byte[]? grey)
    {
        w = h = 0;
        var coder = Utilities.Coder;
        if (coder == null) return false;
        fixed (byte* p = data)
        {
            nint jpeg = (nint)(p + HeaderBytes);
            int jpegLength = length - HeaderBytes;
            var header = coder.DecodeJPEGHeader(jpeg, jpegLength, coder.LockNumber());
            if (header.badheader || header.width <= 0 || header.height <= 0) return false;
            var result = coder.BlockingDecode(jpeg, jpegLength, ref grey, coder.LockNumber(), LibJPEG.TJPF_GRAY);
            if (!result.Success || result.Width <= 0 || result.Height <= 0 || grey == null || grey.Length < result.Width * result.Height) return false;
            (w, h) = (result.Width, result.Height);
            return true;
        }
    }

    /// <summary>The depth image of a packed record, into the caller's reusable buffer (replaced when too short); none for bad data.</summary>
    public static DepthImage? UnpackDepth(byte[]? data, int length, ref ushort[]? reusable)
    {
        if (!LooksPacked(data, length)) return null;
        int minimum = data![1] | (data[2] << 8);
        try
        {
            if (!DecodeGrey(data, length, out int w, out int h, ref decodebuf)) return null;
            if (reusable == null || reusable.Length < w * h) reusable = new ushort[w * h];
            var grey = decodebuf!;
            for (int i = 0; i < w * h; i++) reusable[i] = (ushort)Expand(grey[i], minimum);
            return new DepthImage(w, h, reusable);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    public static DepthImage? UnpackDepth(ByteBufferItem data, ref ushort[]? reusable) => UnpackDepth(data.buffer, data.dataLen, ref reusable);

    /// <summary>An RGBA picture of the depth (8191 mm over the 256 grey levels); none for bad data.</summary>
    public static Texture2D? UnpackDepthVisualizationTexture(byte[] bytes)
    {
        ushort[]? depth = null;
        var image = UnpackDepth(bytes, bytes.Length, ref depth);
        if (image == null) return null;
        var texture = new Texture2D(image.width, image.height);
        var rgba = new byte[image.width * image.height * 4];
        for (int i = 0; i < image.width * image.height; i++)
        {
            byte g = (byte)((int)(depth![i] / 32.121567f) & 0xFF);
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = g;
            rgba[i * 4 + 3] = 255;
        }
        texture.LoadRawTextureData(rgba);
        return texture;
    }

    // ------------------------------------------------------------------ sampling

    /// <summary>The depth map's (column, row) of a view position (u, v in 0..1) through the frame's display matrix.</summary>
    public (int Column, int Row) MapToDepth(float u, float v, float rendererAspect, Matrix4x4 m)
    {
        float x, y;
        if (MathF.Abs(m.M11) > MathF.Abs(m.M21))
        {
            x = 1 - u;
            y = (v - 0.5f) / (rendererAspect / GetTextureAspect()) + 0.5f;
            if (m.M22 < 0 && m.M11 > 0)
            {
                x = u;
                y = 1 - y;
            }
        }
        else if (m.M12 < 0)
        {
            x = 1 - v;
            y = 1 - u;
        }
        else
        {
            x = v;
            y = u;
        }
        int column = (int)MathF.Round(Math.Clamp(x, 0, 1) * (width - 1), MidpointRounding.ToEven);
        int row = (int)MathF.Round(Math.Clamp(y, 0, 1) * (height - 1), MidpointRounding.ToEven);
        return (column, row);
    }

    private float At(int column, int row) => reusedDepthImageBuffer[row * width + column];

    private float Sample(float u, float v, WorkspaceRenderer renderer, Matrix4x4 displayMatrix, bool smooth)
    {
        try
        {
            if (renderer.meta?.cameraPose.depthSetupId != 1)
            {
                renderer.RequestUserToUpdateAR();
                smooth = false;
            }
            var (c, r) = MapToDepth(u, v, renderer.aspectRatio, displayMatrix);
            if (!smooth) return At(c, r) / 1000f;
            float sum = 0;
            int count = 0;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int cc = c + dx, rr = r + dy;
                    if (dx < 0 && c < 2) continue;
                    if (cc < 0 || cc >= width || rr < 0 || rr >= height) continue;
                    sum += At(cc, rr);
                    count++;
                }
            return count == 0 ? 0 : sum / count / 1000f;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or HookNotWiredException)
        {
            return 0;
        }
    }

    /// <summary>Depth in metres at the view position (u, v in 0..1 of the render texture); 0 on any failure.</summary>
    public float GetDepthAxis(float u, float v, WorkspaceRenderer renderer, Matrix4x4 displayMatrix) => Sample(u, v, renderer, displayMatrix, false);

    /// <summary>The same, as the mean of the pixel and its neighbours inside the map.</summary>
    public float GetDepthAxisSmooth(float u, float v, WorkspaceRenderer renderer, Matrix4x4 displayMatrix) => Sample(u, v, renderer, displayMatrix, true);
}

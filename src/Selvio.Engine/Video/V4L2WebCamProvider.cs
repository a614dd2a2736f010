/*
 * Finds cameras through sysfs and turns one into a texture that pulls its own frames. Open
 * resolves a name to a device node, and the texture agrees size and format with the driver before
 * it is built. From then on nothing runs in the background: after Play, polling didUpdateThisFrame
 * reads a frame and converts it, and GetPixels32 copies out the last converted picture. The
 * texture owns its file descriptor until Dispose.
 */
using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>
/// Video4Linux capture devices as engine webcams: listed from sysfs, opened with read() I/O in YUYV at the
/// size the driver grants closest to the one asked for.
/// </summary>
public sealed partial class V4L2WebCamProvider : IWebCamProvider
{
    private const string SysClass = "/sys/class/video4linux";

    public WebCamDevice[] Devices()
    {
        if (!Directory.Exists(SysClass)) return Array.Empty<WebCamDevice>();
        var found = new List<(int index, WebCamDevice device)>();
        foreach (var dir in Directory.GetDirectories(SysClass, "video*"))
        {
            var node = Path.GetFileName(dir);
            // Skips the five letters of "video": "video12" gives 12, and an entry with no number
            // after them is passed over.
            if (!int.TryParse(node.AsSpan(5), out var number)) continue;
            // A camera shows its capture node as index 0; metadata nodes of the same camera have other indices.
            if (ReadTrimmed(Path.Combine(dir, "index")) is { } index && index != "0") continue;
            var name = ReadTrimmed(Path.Combine(dir, "name")) ?? node;
            found.Add((number, new WebCamDevice(name, name.Contains("front", StringComparison.OrdinalIgnoreCase))));
        }
        // Directory listings come in no promised order; sorting by number puts video2 before
        // video10.
        return found.OrderBy(f => f.index).Select(f => f.device).ToArray();
    }

    public IWebCamTexture? Open(string? deviceName, int width, int height, int fps)
    {
        var path = DevicePath(deviceName);
        if (path == null) return null;
        try
        {
            return V4L2WebCamTexture.Open(path, width, height, fps);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The device node of the named camera, or of the first camera for null; null when none matches.</summary>
    private string? DevicePath(string? deviceName)
    {
        if (!Directory.Exists(SysClass)) return null;
        foreach (var dir in Directory.GetDirectories(SysClass, "video*").OrderBy(d => d, StringComparer.Ordinal))
        {
            if (ReadTrimmed(Path.Combine(dir, "index")) is { } index && index != "0") continue;
            var name = ReadTrimmed(Path.Combine(dir, "name")) ?? Path.GetFileName(dir);
            if (deviceName == null || string.Equals(name, deviceName, StringComparison.Ordinal))
                return "/dev/" + Path.GetFileName(dir);
        }
        return null;
    }

    /// <summary>
    /// A missing or unreadable file gives null, which the callers take as no objection to the
    /// device, or as a cue to use the node's name.
    /// </summary>
    private static string? ReadTrimmed(string file)
    {
        try
        {
            return File.ReadAllText(file).Trim();
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>One opened Video4Linux device read frame by frame (non-blocking read of YUYV frames).</summary>
internal sealed partial class V4L2WebCamTexture : IWebCamTexture
{
    /// <summary>
    /// The request code carries the size of its argument, 0xD0 = 208 bytes, so it must agree with
    /// the buffer in Open.
    /// </summary>
    private const uint VIDIOC_S_FMT = 0xC0D05605;
    private const uint V4L2_BUF_TYPE_VIDEO_CAPTURE = 1;
    private const uint V4L2_PIX_FMT_YUYV = 0x56595559;
    private const int O_RDWR = 2, O_NONBLOCK = 0x800;

    private int _fd;
    /// <summary>
    /// YUYV takes 2 bytes a pixel and RGBA 4: at 640 by 480, 614,400 and 1,228,800 bytes.
    /// </summary>
    private readonly byte[] _frame;
    private readonly byte[] _rgba;
    private bool _playing, _updated;

    private V4L2WebCamTexture(int fd, int width, int height, int fps)
    {
        _fd = fd;
        this.width = width;
        this.height = height;
        requestedFPS = fps;
        _frame = new byte[width * height * 2];
        _rgba = new byte[width * height * 4];
    }

    public int width { get; }
    public int height { get; }
    public int videoRotationAngle => 0;
    public bool videoVerticallyMirrored => false;
    public bool isPlaying => _playing;
    public float requestedFPS { get; set; }

    public bool didUpdateThisFrame
    {
        // Reading the property does the work: each call while playing tries one read from the
        // device.
        get
        {
            if (_playing && _fd >= 0 && ReadFrame()) _updated = true;
            return _updated;
        }
    }

    public static unsafe V4L2WebCamTexture Open(string path, int width, int height, int fps)
    {
        // Non-blocking, so that a read with no frame ready returns at once instead of stalling the
        // main thread.
        int fd = open(path, O_RDWR | O_NONBLOCK);
        if (fd < 0) throw new IOException("cannot open " + path + ": errno " + Marshal.GetLastPInvokeError());
        // struct v4l2_format: type (u32), then the union (200 bytes) whose pix member starts at offset 8.
        var format = stackalloc byte[208];
        new Span<byte>(format, 208).Clear();
        *(uint*)format = V4L2_BUF_TYPE_VIDEO_CAPTURE;
        *(uint*)(format + 8) = (uint)width;
        *(uint*)(format + 12) = (uint)height;
        *(uint*)(format + 16) = V4L2_PIX_FMT_YUYV;
        // The driver may accept the call yet write back another pixel format, so the answer is
        // checked as well as the result.
        if (ioctl(fd, VIDIOC_S_FMT, format) < 0 || *(uint*)(format + 16) != V4L2_PIX_FMT_YUYV)
        {
            // No texture owns the descriptor yet, so it is closed here.
            close(fd);
            throw new IOException(path + " gives no YUYV frames");
        }
        // The size is read back from the struct, as the driver may have granted another than was
        // asked; the buffers are sized from it.
        return new V4L2WebCamTexture(fd, (int)*(uint*)(format + 8), (int)*(uint*)(format + 12), fps);
    }

    private unsafe bool ReadFrame()
    {
        fixed (byte* p = _frame)
        {
            nint got = read(_fd, p, _frame.Length);
            // An error (-1) or a short read counts as no frame, and _rgba keeps the last whole
            // picture.
            if (got < _frame.Length) return false;
        }
        YuyvToRgbaBottomUp(_frame, _rgba, width, height);
        return true;
    }

    /// <summary>BT.601 video-range YUYV to RGBA, writing the top source row as the last row.</summary>
    internal static void YuyvToRgbaBottomUp(ReadOnlySpan<byte> yuyv, Span<byte> rgba, int width, int height)
    {
        for (int y = 0; y < height; y++)
        {
            var src = yuyv.Slice(y * width * 2, width * 2);
            var dst = rgba.Slice((height - 1 - y) * width * 4, width * 4);
            // Two neighbouring pixels share four bytes, Y0 U Y1 V, so the loop goes by pairs and
            // stops before a lone last column.
            for (int x = 0; x + 1 < width; x += 2)
            {
                int y0 = src[x * 2] - 16, u = src[x * 2 + 1] - 128, y1 = src[x * 2 + 2] - 16, v = src[x * 2 + 3] - 128;
                Put(dst.Slice(x * 4, 4), y0, u, v);
                Put(dst.Slice(x * 4 + 4, 4), y1, u, v);
            }
        }
    }

    private static void Put(Span<byte> px, int y, int u, int v)
    {
        // Fixed point with factors scaled by 256: adding 128 rounds and the shift divides. White,
        // Y = 235, arrives as 219: (298 * 219 + 128) >> 8 = 255. Brighter or strongly coloured
        // input can leave 0 to 255, hence Clamp.
        int c = 298 * y;
        px[0] = Clamp((c + 409 * v + 128) >> 8);
        px[1] = Clamp((c - 100 * u - 208 * v + 128) >> 8);
        px[2] = Clamp((c + 516 * u + 128) >> 8);
        px[3] = 255;
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);

    public byte[]? GetPixels32(byte[]? colors)
    {
        // An array of the right length is reused, which spares an allocation for each frame.
        // Before the first frame the pixels are all zero.
        if (colors == null || colors.Length != _rgba.Length) colors = new byte[_rgba.Length];
        _rgba.CopyTo(colors, 0);
        return colors;
    }

    public void Play() => _playing = true;
    public void Pause() => _playing = false;
    /// <summary>
    /// The device stays open, so Play can resume after Stop as after Pause.
    /// </summary>
    public void Stop() => _playing = false;

    public void Dispose()
    {
        if (_fd >= 0) close(_fd);
        // Makes a second Dispose harmless to a descriptor number the system may have reused, and
        // ends reading.
        _fd = -1;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "read")]
    private static unsafe partial nint read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static unsafe partial int ioctl(int fd, nuint request, byte* argument);
}

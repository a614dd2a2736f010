using System.Collections;
using Engine;
using Engine.Rendering;

/// <summary>
/// The application's one JPEG service: two encoders (camera frames, screen capture and thumbnails on the
/// first; depth images on the second), a general-purpose decoder, a camera-view decoder and two threaded
/// video slots for the received image stream. Callers on any thread use it; encoders are serialised by their
/// locks, decoders by tickets. Pixel arrays are 4 bytes a pixel, bottom row first.
/// </summary>
public sealed class ImageEncoderDecoder : Behaviour
{
    public const int NUM_THREADED_DECODERS = 2;
    public const int DECODERS_BUSY = -1;

    /// <summary>Tickets wrap to 0 after this one.</summary>
    public const int LastTicket = int.MaxValue - 1;

    /// <summary>A holder that finished but kept the decoder longer than this (ms) loses it to a waiter.</summary>
    public const int StaleLockMilliseconds = 1000;

    public static ImageEncoderDecoder? instance;

    internal readonly LibJPEGdecoder?[] _videoDecoders = new LibJPEGdecoder?[NUM_THREADED_DECODERS];
    internal LibJPEGdecoder? _generaPurposeDecoder;
    internal LibJPEGdecoder? _cameraCaptureViewDecoder;
    internal LibJPEGencoder? _encoder;
    internal LibJPEGencoder? _encoder2;
    internal StripedJpegEncoder? _cameraEncoder;
    private int countForLocking;

    /// <summary>Milliseconds for the stale-lock rule; tests replace it.</summary>
    internal Func<long> millisecondClock = static () => Environment.TickCount64;

    protected override void OnCreate() => instance = this;

    protected override void OnActivate()
    {
        if (_videoDecoders[0] != null && _generaPurposeDecoder != null && _encoder != null && _cameraCaptureViewDecoder != null)
            return;
        CreateCoders();
    }

    protected override void OnDestroyed()
    {
        // Released whatever the activity: the native handles must not outlive the service.
        ReleaseCoders();
        if (instance == this) instance = null;
    }

    /// <summary>Creates every encoder and decoder (a missing native library leaves them without handles).</summary>
    internal void CreateCoders()
    {
        _encoder = new LibJPEGencoder();
        _encoder2 = new LibJPEGencoder();
        _cameraEncoder = new StripedJpegEncoder(StripedJpegEncoder.DefaultBandCount);
        _generaPurposeDecoder = new LibJPEGdecoder();
        _cameraCaptureViewDecoder = new LibJPEGdecoder();
        for (int i = 0; i < NUM_THREADED_DECODERS; i++) _videoDecoders[i] = new LibJPEGdecoder();
    }

    internal void ReleaseCoders()
    {
        _encoder?.Dispose();
        _encoder2?.Dispose();
        _cameraEncoder?.Dispose();
        _generaPurposeDecoder?.Dispose();
        _cameraCaptureViewDecoder?.Dispose();
        foreach (var slot in _videoDecoders) slot?.Dispose();
        _encoder = _encoder2 = null;
        _cameraEncoder = null;
        _generaPurposeDecoder = _cameraCaptureViewDecoder = null;
        Array.Clear(_videoDecoders);
    }

    /// <summary>Why the service cannot code images, or null when it can.</summary>
    public static string? Problem => LibJPEG.LibraryProblem;

    // ------------------------------------------------------------------ encoding

    /// <summary>
    /// Encodes pixels in native memory on the main encoder into a buffer from <paramref name="getBuffer"/> (the
    /// pooled form: camera frames, screen capture). Returns the JPEG length; 0 and no buffer when it failed.
    /// </summary>
    public int BlockingEncodeWithCustomTables(nint pixels, int width, int height, int lumiQuality, int chromaQuality,
        int jpegTableSelection, int subsampling, Func<int, byte[]> getBuffer, out byte[]? compressed,
        int pixelFormat = LibJPEG.TJPF_RGBA)
    {
        compressed = null;
        return _encoder?.EncodeToBuffer(pixels, width, height, lumiQuality, chromaQuality, jpegTableSelection,
            subsampling, pixelFormat, false, getBuffer, out compressed) ?? 0;
    }

    /// <summary>
    /// Camera frames: the pooled form of <see cref="BlockingEncodeWithCustomTables(nint, int, int, int, int, int, int, Func{int, byte[]}, out byte[], int)"/>
    /// coded in horizontal bands on several cores and joined at restart markers into one JPEG.
    /// </summary>
    public int BlockingEncodeStriped(nint pixels, int width, int height, int lumiQuality, int chromaQuality,
        int jpegTableSelection, int subsampling, Func<int, byte[]> getBuffer, out byte[]? compressed,
        int pixelFormat = LibJPEG.TJPF_RGBA)
    {
        compressed = null;
        return _cameraEncoder?.EncodeToBuffer(pixels, width, height, lumiQuality, chromaQuality, jpegTableSelection,
            subsampling, pixelFormat, false, getBuffer, out compressed) ?? 0;
    }

    /// <summary>The array form (note thumbnails): a new array, null when the encode failed.</summary>
    public void BlockingEncodeWithCustomTables(nint pixels, int width, int height, int lumiQuality, int chromaQuality,
        int jpegTableSelection, int subsampling, out byte[]? compressed, int pixelFormat = LibJPEG.TJPF_RGBA)
    {
        compressed = _encoder?.EncodeToArray(pixels, width, height, lumiQuality, chromaQuality, jpegTableSelection,
            subsampling, pixelFormat, false);
    }

    /// <summary>The second encoder (depth images), with the accurate-DCT switch.</summary>
    public int BlockingEncodeWithCustomTables_Encoder2(nint pixels, int width, int height, int lumiQuality,
        int chromaQuality, int jpegTableSelection, int subsampling, Func<int, byte[]> getBuffer, out byte[]? compressed,
        int pixelFormat = LibJPEG.TJPF_RGBA, bool accurateDCT = false)
    {
        compressed = null;
        return _encoder2?.EncodeToBuffer(pixels, width, height, lumiQuality, chromaQuality, jpegTableSelection,
            subsampling, pixelFormat, accurateDCT, getBuffer, out compressed) ?? 0;
    }

    // ------------------------------------------------------------------ tickets

    /// <summary>The next ticket: one more than the last, 0 after <see cref="LastTicket"/>.</summary>
    public int LockNumber()
    {
        while (true)
        {
            int seen = Volatile.Read(ref countForLocking);
            int next = seen >= LastTicket ? 0 : seen + 1;
            if (Interlocked.CompareExchange(ref countForLocking, next, seen) == seen) return next;
        }
    }

    internal void SetLastTicket(int ticket) => Volatile.Write(ref countForLocking, ticket);

    /// <summary>
    /// Waits (5 ms polls) until the decoder is idle and unlocked, then claims it for the ticket. A caller already
    /// recorded as holder goes on at once. After <see cref="StaleLockMilliseconds"/> a holder that finished but
    /// never released loses the decoder; a decode still running is waited for without limit.
    /// </summary>
    internal void AcquireDecoder(LibJPEGdecoder decoder, int ticket)
    {
        if (decoder.lockedNumber == ticket || decoder.TryClaim(ticket)) return;
        long start = millisecondClock();
        while (decoder.lockedNumber != ticket && !decoder.TryClaim(ticket))
        {
            if (millisecondClock() - start > StaleLockMilliseconds) decoder.ReleaseIfFinished();
            Thread.Sleep(5);
        }
    }

    /// <summary>Takes the pixel array back for the caller and frees the decoder, whatever the decode did.</summary>
    private static void ReleaseDecoder(LibJPEGdecoder decoder, ref byte[]? pixels)
    {
        pixels = decoder._rawImage;
        decoder._rawImage = null;
        decoder.Release();
    }

    private static JpegDecodeResult Unavailable() =>
        JpegDecodeResult.Failed(Problem ?? "the JPEG service has not been activated");

    private unsafe JpegDecodeResult DecodeOn(LibJPEGdecoder? decoder, int ticket, byte* jpeg, int length,
        ref byte[]? pixels, int? pixelFormat)
    {
        if (decoder == null) return Unavailable();
        AcquireDecoder(decoder, ticket);
        try
        {
            decoder.IsFinished = false;
            decoder._rawImage = pixels;
            if (pixelFormat.HasValue) decoder._pixelFormat = pixelFormat.Value;
            return decoder.Decode(jpeg, length);
        }
        finally
        {
            ReleaseDecoder(decoder, ref pixels);
        }
    }

    private unsafe JpegDecodeResult DecodeOn(LibJPEGdecoder? decoder, int ticket, byte[] jpeg, int length,
        ref byte[]? pixels, int? pixelFormat)
    {
        ArgumentNullException.ThrowIfNull(jpeg);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)jpeg.Length, nameof(length));
        fixed (byte* data = jpeg)
            return DecodeOn(decoder, ticket, data, length, ref pixels, pixelFormat);
    }

    // ------------------------------------------------------------------ blocking decodes

    /// <summary>Decodes a JPEG in native memory on the general decoder into the given pixel format.</summary>
    public unsafe JpegDecodeResult BlockingDecode(nint jpeg, int length, ref byte[]? pixels, int ticket, int pixelFormat) =>
        DecodeOn(_generaPurposeDecoder, ticket, (byte*)jpeg, length, ref pixels, pixelFormat);

    /// <summary>Decodes on the general decoder in its current pixel format.</summary>
    public JpegDecodeResult BlockingDecode(byte[] jpeg, ref byte[]? pixels, int ticket) =>
        DecodeOn(_generaPurposeDecoder, ticket, jpeg, jpeg.Length, ref pixels, null);

    /// <summary>The first <paramref name="length"/> bytes of a (pooled) buffer on the general decoder.</summary>
    public JpegDecodeResult BlockingDecode(byte[] jpeg, int length, ref byte[]? pixels, int ticket) =>
        DecodeOn(_generaPurposeDecoder, ticket, jpeg, length, ref pixels, null);

    /// <summary>RGBA decode on the camera-view decoder; the capture pipeline's buffer index is its ticket.</summary>
    public JpegDecodeResult BlockingDecodeForCameraCapture(byte[] jpeg, int length, ref byte[]? pixels, int ticket) =>
        DecodeOn(_cameraCaptureViewDecoder, ticket, jpeg, length, ref pixels, LibJPEG.TJPF_RGBA);

    public JpegDecodeResult BlockingDecodeForCameraCapture(byte[] jpeg, ref byte[]? pixels, int ticket) =>
        BlockingDecodeForCameraCapture(jpeg, jpeg.Length, ref pixels, ticket);

    public unsafe LibJPEGdecoder.JPEGinfo DecodeJPEGHeader(byte[] jpeg, int ticket)
    {
        ArgumentNullException.ThrowIfNull(jpeg);
        fixed (byte* data = jpeg)
            return DecodeJPEGHeader((nint)data, jpeg.Length, ticket);
    }

    public unsafe LibJPEGdecoder.JPEGinfo DecodeJPEGHeader(nint jpeg, int length, int ticket)
    {
        var decoder = _generaPurposeDecoder;
        if (decoder == null) return new LibJPEGdecoder.JPEGinfo { badheader = true, error = Unavailable().Error };
        AcquireDecoder(decoder, ticket);
        try
        {
            decoder.IsFinished = false;
            return decoder.DecodeHeader((byte*)jpeg, length);
        }
        finally
        {
            byte[]? none = null;
            ReleaseDecoder(decoder, ref none);
        }
    }

    /// <summary>
    /// Decodes a JPEG into a new texture: RGBA for <see cref="LibJPEG.TJPF_RGBA"/>, one 8-bit channel for
    /// <see cref="LibJPEG.TJPF_GRAY"/>. A JPEG that decodes to nothing (unreadable, refused size) raises
    /// <see cref="InvalidDataException"/> with the reason; damaged image data gives what could be decoded.
    /// </summary>
    public Texture2D DecodeBytesToTexture2D(byte[] image, int format)
    {
        if (format != LibJPEG.TJPF_RGBA && format != LibJPEG.TJPF_GRAY)
            throw new ArgumentException($"textures are decoded as RGBA ({LibJPEG.TJPF_RGBA}) or grey ({LibJPEG.TJPF_GRAY}), not format {format}", nameof(format));
        byte[]? pixels = null;
        var result = DecodeOn(_generaPurposeDecoder, LockNumber(), image, image.Length, ref pixels, format);
        if (result.Width == 0 || pixels == null) throw new InvalidDataException("JPEG not decoded: " + result.Error);
        var texture = new Texture2D(result.Width, result.Height, TextureOf(format));
        LoadBottomUp(texture, pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// <see cref="DecodeBytesToTexture2D"/> without blocking the main thread: waits frame by frame for the general
    /// decoder, decodes on the thread pool, then fills (or replaces) the target texture and hands it to the callback.
    /// </summary>
    public IEnumerator NonBlockingDecodeOnGeneralPurposeDecoder(Texture2D? targetTexture, Action<Texture2D> callback,
        byte[] jpeg, int ticket, int format)
    {
        var decoder = _generaPurposeDecoder;
        if (decoder == null) yield break;
        long start = millisecondClock();
        while (decoder.lockedNumber != ticket && !decoder.TryClaim(ticket))
        {
            if (millisecondClock() - start > StaleLockMilliseconds) decoder.ReleaseIfFinished();
            yield return null;
        }
        try
        {
            decoder._pixelFormat = format;
            decoder.SetInput(jpeg, jpeg.Length);
            decoder.IsFinished = false;
            ThreadPool.UnsafeQueueUserWorkItem(static d => d.LibjpegDecode(), decoder, preferLocal: false);
            while (!decoder.IsFinished) yield return null;

            int width = decoder._jpgwidth, height = decoder._jpgheight;
            byte[]? pixels = decoder._rawImage;
            if (width > 0 && height > 0 && pixels != null && (format == LibJPEG.TJPF_RGBA || format == LibJPEG.TJPF_GRAY))
            {
                var wanted = TextureOf(format);
                if (targetTexture == null || targetTexture.IsDisposed || targetTexture.Width != width ||
                    targetTexture.Height != height || targetTexture.Format != wanted)
                {
                    targetTexture?.Dispose();
                    targetTexture = new Texture2D(width, height, wanted);
                }
                LoadBottomUp(targetTexture, pixels);
                targetTexture.Apply();
                callback(targetTexture);
            }
        }
        finally
        {
            byte[]? dropped = null;
            ReleaseDecoder(decoder, ref dropped);
        }
    }

    private static TextureFormat TextureOf(int format) => format == LibJPEG.TJPF_GRAY ? TextureFormat.R8 : TextureFormat.RGBA32;

    /// <summary>Our pixel arrays run bottom row first, textures top row first.</summary>
    internal static void LoadBottomUp(Texture2D texture, byte[] pixels)
    {
        int rowBytes = texture.Width * texture.Format.BytesPerPixel();
        int height = texture.Height;
        var target = texture.Pixels.AsSpan();
        var source = pixels.AsSpan(0, rowBytes * height);
        for (int row = 0; row < height; row++)
            source.Slice((height - 1 - row) * rowBytes, rowBytes).CopyTo(target.Slice(row * rowBytes, rowBytes));
    }

    // ------------------------------------------------------------------ threaded video slots

    /// <summary>Claims slot 0, else slot 1, when idle and unlocked; <see cref="DECODERS_BUSY"/> when both are taken.</summary>
    public int TryAllocateDecodeSlot(int uniquenumber)
    {
        for (int i = 0; i < NUM_THREADED_DECODERS; i++)
            if (_videoDecoders[i]?.TryClaim(uniquenumber) == true)
                return i;
        return DECODERS_BUSY;
    }

    /// <summary>
    /// Told when a video slot has finished its decode: the frame loop, asleep between frames, shows the picture
    /// at once instead of at its next poll.
    /// </summary>
    public static Action? VideoSlotDecoded;

    /// <summary>Queues the slot's RGBA decode of the first <paramref name="length"/> bytes on the thread pool.</summary>
    public void StartDecodeThread(byte[] compressedData, int length, byte[]? rawImageBuffer, int decoderIndex)
    {
        var slot = Slot(decoderIndex);
        slot.SetInput(compressedData, length);
        slot._rawImage = rawImageBuffer;
        slot.IsFinished = false;
        slot._pixelFormat = LibJPEG.TJPF_RGBA;
        ThreadPool.UnsafeQueueUserWorkItem(static d =>
        {
            d.LibjpegDecode();
            VideoSlotDecoded?.Invoke();
        }, slot, preferLocal: false);
    }

    public bool DecoderReady(int decoderIndex) => Slot(decoderIndex).IsFinished;

    /// <summary>The reason the slot's last decode failed or was refused, null after a good one.</summary>
    public string? DecoderError(int decoderIndex) => Slot(decoderIndex).LastError;

    /// <summary>
    /// Shows a finished slot's frame in the target texture (kept when it has the frame's size and RGBA format,
    /// else replaced) and hands the pixel array back. A slot that decoded nothing leaves the texture alone.
    /// The slot stays locked until <see cref="ReleaseLock"/>. Main thread only.
    /// </summary>
    public void ApplyResult(ref Texture2D? targetTexture, int decoderIndex, ref byte[]? rawDecodeImageBuffer)
    {
        var slot = Slot(decoderIndex);
        int width = slot._jpgwidth, height = slot._jpgheight;
        byte[]? pixels = slot._rawImage;
        if (width > 0 && height > 0 && pixels != null && pixels.Length >= width * height * 4)
        {
            if (targetTexture == null || targetTexture.IsDisposed || targetTexture.Width != width ||
                targetTexture.Height != height || targetTexture.Format != TextureFormat.RGBA32)
            {
                targetTexture?.Dispose();
                targetTexture = new Texture2D(width, height, TextureFormat.RGBA32);
            }
            LoadBottomUp(targetTexture, pixels);
            targetTexture.Apply();
        }
        rawDecodeImageBuffer = pixels;
        slot._rawImage = null;
        slot.IsFinished = true;
    }

    /// <summary>Hands the pixel array back without showing it and frees the slot.</summary>
    public void CancelResult(int decoderIndex, ref byte[]? rawDecodeImageBuffer)
    {
        var slot = Slot(decoderIndex);
        rawDecodeImageBuffer = slot._rawImage;
        slot._rawImage = null;
        slot.Release();
    }

    public void ReleaseLock(int decoderIndex) => Slot(decoderIndex).lockedNumber = LibJPEGdecoder.RELEASED_LOCK;

    /// <summary>Frees every busy slot, giving a running decode 100 ms to end first.</summary>
    public void ResetThreadDecoders()
    {
        foreach (var slot in _videoDecoders)
        {
            if (slot == null || (slot.IsFinished && slot.lockedNumber == LibJPEGdecoder.RELEASED_LOCK)) continue;
            if (!slot.IsFinished) Thread.Sleep(100);
            slot._rawImage = null;
            slot.Release();
        }
    }

    private LibJPEGdecoder Slot(int decoderIndex)
    {
        if ((uint)decoderIndex >= NUM_THREADED_DECODERS)
            throw new ArgumentOutOfRangeException(nameof(decoderIndex), $"no video slot {decoderIndex}");
        return _videoDecoders[decoderIndex] ?? throw new InvalidOperationException(Unavailable().Error);
    }
}

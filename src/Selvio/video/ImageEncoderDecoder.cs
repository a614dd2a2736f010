using Engine;
using Engine.Rendering;

/// <summary>
/// Least form of the JPEG coding pool for received video: two decoder slots, each claimed with a ticket and
/// decoded on the thread pool into its pixel buffer. The full coding service replaces it.
/// </summary>
public class ImageEncoderDecoder : Behaviour
{
    private sealed class Slot
    {
        public volatile bool finished = true;
        public volatile bool running;
        public int ticket = -1;
        public byte[] pixels = Array.Empty<byte>();
        public int width, height;
    }

    private readonly Slot[] slots = { new(), new() };
    private readonly object slotLock = new();

    public int TryAllocateDecodeSlot(int ticket)
    {
        lock (slotLock)
        {
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i].finished && !slots[i].running && slots[i].ticket == -1)
                {
                    slots[i].finished = false;
                    slots[i].ticket = ticket;
                    return i;
                }
            }
            return -1;
        }
    }

    /// <summary>Decodes the JPEG into the slot's pixel buffer on the thread pool; the image item stays the caller's.</summary>
    public void StartDecodeThread(ByteBufferItem image, byte[] pixelBuffer, int slot)
    {
        var s = slots[slot];
        s.pixels = pixelBuffer;
        s.running = true;
        var bytes = image.buffer;
        int length = image.Length;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                byte[] pixels = s.pixels;
                if (bytes != null && TurboJpeg.TryDecodeRgba(bytes.AsSpan(0, length), ref pixels, out int w, out int h))
                {
                    s.pixels = pixels;
                    s.width = w;
                    s.height = h;
                }
                else
                {
                    s.width = s.height = 0;
                }
            }
            catch (Exception)
            {
                s.width = s.height = 0;
            }
            finally
            {
                s.running = false;
                s.finished = true;
            }
        }, null);
    }

    public bool DecoderReady(int slot) => slots[slot].finished && !slots[slot].running;

    /// <summary>Uploads the decoded pixels, creating or resizing the texture when needed; hands the buffer back.</summary>
    public void ApplyResult(ref Texture2D? texture, int slot, ref byte[] pixelBuffer)
    {
        var s = slots[slot];
        pixelBuffer = s.pixels;
        if (s.width == 0 || s.height == 0) return;
        if (texture == null || texture.IsDisposed) texture = new Texture2D(s.width, s.height, TextureFormat.RGBA32);
        else if (texture.Width != s.width || texture.Height != s.height) texture.Reinitialize(s.width, s.height, TextureFormat.RGBA32);
        texture.LoadRawTextureData(s.pixels.AsSpan(0, s.width * s.height * 4));
        texture.Apply();
    }

    public void CancelResult(int slot, ref byte[] pixelBuffer)
    {
        var s = slots[slot];
        pixelBuffer = s.pixels;
        s.finished = true;
        lock (slotLock) s.ticket = -1;
    }

    public void ReleaseLock(int slot)
    {
        lock (slotLock) slots[slot].ticket = -1;
    }

    public void ResetThreadDecoders()
    {
        foreach (var s in slots)
        {
            if (!s.running && s.ticket == -1) continue;
            if (s.running) Thread.Sleep(100);
            s.finished = true;
            lock (slotLock) s.ticket = -1;
        }
    }
}

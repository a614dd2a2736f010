using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>One camera of the scripted phone, as the camera service describes it.</summary>
public sealed class ScriptedCamera(string id, int lensFacing)
{
    public readonly string Id = id;
    public int LensFacing = lensFacing;

    /// <summary>0 limited, 1 full, 2 legacy, 3 level 3, 4 external.</summary>
    public int HardwareLevel = 1;

    public int SensorOrientation = 90;

    /// <summary>Output sizes by image format (35 YUV 4:2:0, 1 RGBA, 256 JPEG); a camera without any has no configuration map.</summary>
    public readonly Dictionary<int, (int Width, int Height)[]> OutputSizes = new();
}

/// <summary>One plane of a scripted image: where it starts in the image's block, its length and strides.</summary>
public readonly record struct ScriptedPlane(int Offset, int Length, int PixelStride, int RowStride);

/// <summary>An image as the camera helper hands it out: format, size and planes over one block of bytes.</summary>
public sealed class ScriptedImage(int format, int width, int height, byte[] block, params ScriptedPlane[] planes)
{
    public readonly int Format = format, Width = width, Height = height;
    public readonly byte[] Block = block;
    public readonly ScriptedPlane[] Planes = planes;

    /// <summary>
    /// A 4:2:0 image from full planes: Y rows of <paramref name="yRowStride"/> bytes (the rest of a row is
    /// filler), chroma planar (pixel stride 1) or interleaved (pixel stride 2, V first when <paramref name="vFirst"/>).
    /// </summary>
    public static ScriptedImage Yuv420(int width, int height, byte[] y, byte[] u, byte[] v, int yRowStride, int chromaPixelStride, bool vFirst = false)
    {
        int cw = width / 2, ch = height / 2;
        int chromaRowStride = chromaPixelStride == 2 ? yRowStride : cw + 3;
        int ySize = yRowStride * height, chromaSize = chromaRowStride * ch;
        var block = new byte[ySize + (chromaPixelStride == 2 ? chromaSize + 1 : 2 * chromaSize)];
        block.AsSpan().Fill(0xEE);
        for (int r = 0; r < height; r++) y.AsSpan(r * width, width).CopyTo(block.AsSpan(r * yRowStride));
        int uStart, vStart;
        if (chromaPixelStride == 2)
        {
            uStart = ySize + (vFirst ? 1 : 0);
            vStart = ySize + (vFirst ? 0 : 1);
        }
        else
        {
            uStart = ySize;
            vStart = ySize + chromaSize;
        }
        for (int r = 0; r < ch; r++)
            for (int c = 0; c < cw; c++)
            {
                block[uStart + r * chromaRowStride + c * chromaPixelStride] = u[r * cw + c];
                block[vStart + r * chromaRowStride + c * chromaPixelStride] = v[r * cw + c];
            }
        int chromaLength = chromaRowStride * (ch - 1) + chromaPixelStride * (cw - 1) + 1;
        return new ScriptedImage(35, width, height, block,
            new ScriptedPlane(0, ySize, 1, yRowStride),
            new ScriptedPlane(uStart, chromaLength, chromaPixelStride, chromaRowStride),
            new ScriptedPlane(vStart, chromaLength, chromaPixelStride, chromaRowStride));
    }

    /// <summary>An RGBA image, top row first, with rows of <paramref name="rowStride"/> bytes (0: packed).</summary>
    public static ScriptedImage Rgba(int width, int height, byte[] rgba, int rowStride = 0)
    {
        int stride = rowStride == 0 ? width * 4 : rowStride;
        var block = new byte[stride * height];
        for (int r = 0; r < height; r++) rgba.AsSpan(r * width * 4, width * 4).CopyTo(block.AsSpan(r * stride));
        return new ScriptedImage(1, width, height, block, new ScriptedPlane(0, block.Length, 4, rowStride));
    }

    public static ScriptedImage Jpeg(int width, int height, byte[] jpeg) =>
        new(256, width, height, jpeg, new ScriptedPlane(0, jpeg.Length, 1, 0));
}

/// <summary>
/// Our fake of the phone's cameras behind a <see cref="ScriptedPhone"/>: the camera service (ids, hardware
/// level, lens facing, stream configuration map and its output sizes) and the maker's camera helper class,
/// written from what the Camera2 backend expects of them. The helper opens a listed camera at a size and format,
/// hands out the images that <see cref="Source"/> makes while it is playing, and reports errors through
/// getLastError. Image planes are direct buffers in native memory, freed when the image is released. Every
/// helper call is logged as "method" in <see cref="Calls"/>.
/// </summary>
public sealed unsafe class ScriptedCameras : IDisposable
{
    public const string Helper = "com.brellinworks.camera2helper.Camera2Helper";
    public const string Manager = "android.hardware.camera2.CameraManager";
    public const string Characteristics = "android.hardware.camera2.CameraCharacteristics";
    public const string ConfigurationMap = "android.hardware.camera2.params.StreamConfigurationMap";

    readonly ScriptedPhone phone;
    /// <summary>
    /// Guards <see cref="Cameras"/>, <see cref="Calls"/>, <see cref="pollErrors"/>, <see cref="pollWaits"/> and
    /// <see cref="liveImages"/>. An object, not a <see cref="Lock"/>: a poll waits on it for the next image
    /// (Monitor.Wait) and a new image pulses it.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<JavaObject, nint> liveImages = new();

    public readonly List<ScriptedCamera> Cameras = [];
    public readonly List<string> Calls = [];

    /// <summary>Makes the next image for (format, width, height) of the open camera; null: none is ready yet.</summary>
    public Func<int, int, int, ScriptedImage?> Source = (_, _, _) => null;

    /// <summary>The value openCamera returns; non-zero fails the opening.</summary>
    public int OpenResult;

    /// <summary>Text getLastError gives once openCamera has run (empty: no error).</summary>
    public string OpenError = "";

    readonly Queue<string> pollErrors = new();
    int pollWaits;

    /// <summary>openCamera's arguments after the activity: id, width, height, fps, the constant 2, format, torch.</summary>
    public (string Id, int Width, int Height, int Fps, int Mode, int Format, bool Torch)? Opened;

    public bool Playing, Torch;
    public int Released;

    /// <summary>How often the helper was asked to wait for an image.</summary>
    public int PollWaits
    {
        get
        {
            lock (gate) return pollWaits;
        }
    }

    public ScriptedCameras(ScriptedPhone phone)
    {
        this.phone = phone;
        var bridge = phone.Bridge;
        var manager = new JavaObject(bridge.Define(Manager));
        phone.Services["camera"] = manager;
        var characteristics = bridge.Define(Characteristics);
        foreach (var key in new[] { "INFO_SUPPORTED_HARDWARE_LEVEL", "LENS_FACING", "SCALER_STREAM_CONFIGURATION_MAP" })
        {
            var keyObject = new JavaObject(bridge.Define(Characteristics + "$Key"));
            keyObject.Fields["name"] = key;
            characteristics.Field(key, keyObject);
        }

        bridge.Define(Manager)
            .Instance("getCameraIdList", "()[Ljava/lang/String;", (_, _) => { lock (gate) return Cameras.Select(c => c.Id).ToArray(); })
            .Instance("getCameraCharacteristics", "(Ljava/lang/String;)Landroid/hardware/camera2/CameraCharacteristics;", (_, a) =>
            {
                var camera = Find((string?)a[0]) ?? throw new JavaThrowable("java.lang.IllegalArgumentException", "unknown camera " + a[0]);
                var result = new JavaObject(characteristics);
                result.Fields["camera"] = camera;
                return result;
            });
        characteristics.Instance("get", "(Landroid/hardware/camera2/CameraCharacteristics$Key;)Ljava/lang/Object;", (self, a) =>
        {
            var camera = (ScriptedCamera)self!.Fields["camera"]!;
            return (string?)((JavaObject?)a[0])?.Fields["name"] switch
            {
                "INFO_SUPPORTED_HARDWARE_LEVEL" => Integer(camera.HardwareLevel),
                "LENS_FACING" => Integer(camera.LensFacing),
                "SCALER_STREAM_CONFIGURATION_MAP" when camera.OutputSizes.Count > 0 => Map(camera),
                _ => null,
            };
        });
        bridge.Define("java.lang.Integer").Instance("intValue", "()I", (self, _) => (int)self!.Fields["value"]!);
        bridge.Define(ConfigurationMap).Instance("getOutputSizes", "(I)[Landroid/util/Size;", (self, a) =>
        {
            var camera = (ScriptedCamera)self!.Fields["camera"]!;
            if (!camera.OutputSizes.TryGetValue((int)a[0]!, out var sizes)) return null;
            return sizes.Select(s =>
            {
                var size = new JavaObject(bridge.Define("android.util.Size"));
                size.Fields["w"] = s.Width;
                size.Fields["h"] = s.Height;
                return size;
            }).ToArray();
        });
        bridge.Define("android.util.Size")
            .Instance("getWidth", "()I", (self, _) => self!.Fields["w"])
            .Instance("getHeight", "()I", (self, _) => self!.Fields["h"]);

        bridge.Define("android.media.Image")
            .Instance("getFormat", "()I", (self, _) => ((ScriptedImage)self!.Fields["image"]!).Format)
            .Instance("getWidth", "()I", (self, _) => ((ScriptedImage)self!.Fields["image"]!).Width)
            .Instance("getHeight", "()I", (self, _) => ((ScriptedImage)self!.Fields["image"]!).Height)
            .Instance("getPlanes", "()[Landroid/media/Image$Plane;", (self, _) => self!.Fields["planes"]);
        bridge.Define("android.media.Image$Plane")
            .Instance("getBuffer", "()Ljava/nio/ByteBuffer;", (self, _) => self!.Fields["buffer"])
            .Instance("getPixelStride", "()I", (self, _) => self!.Fields["pixelStride"])
            .Instance("getRowStride", "()I", (self, _) => self!.Fields["rowStride"]);
        bridge.Define("java.nio.ByteBuffer").Instance("limit", "()I", (self, _) => self!.Fields["limit"]);

        var helper = bridge.Define(Helper);
        helper.Constructor("()V", (_, _) => Log("<init>", () => new JavaObject(helper)));
        helper.Instance("openCamera", "(Landroid/app/Activity;Ljava/lang/String;IIIIIZ)I", (_, a) => Log("openCamera", () =>
        {
            if (Find((string?)a[1]) == null)
            {
                OpenError = "Camera " + a[1] + " not found";
                return -1;
            }
            Opened = ((string)a[1]!, (int)a[2]!, (int)a[3]!, (int)a[4]!, (int)a[5]!, (int)a[6]!, (bool)a[7]!);
            Torch = (bool)a[7]!;
            return OpenResult;
        }));
        helper.Instance("getLastError", "()Ljava/lang/String;", (_, _) => Log("getLastError", () =>
        {
            lock (gate) return Opened != null && pollErrors.Count > 0 ? pollErrors.Dequeue() : OpenError;
        }));
        helper.Instance("getNewImageFlag", "()Z", (_, _) => Log("getNewImageFlag", () => Playing && Next() != null));
        helper.Instance("pollWait", "(I)V", (_, a) => Log("pollWait", () =>
        {
            lock (gate)
            {
                pollWaits++;
                Monitor.Wait(gate, Math.Clamp((int)a[0]!, 0, 100));
            }
            return null;
        }));
        helper.Instance("getImage", "()Landroid/media/Image;", (_, _) => Log("getImage", () => Playing ? TakeImage() : null));
        helper.Instance("releaseImage", "(Landroid/media/Image;)V", (_, a) => Log("releaseImage", () =>
        {
            Release((JavaObject?)a[0]);
            return null;
        }));
        helper.Instance("getSensorOrientation", "()I", (_, _) => Log("getSensorOrientation", () => Find(Opened?.Id)?.SensorOrientation ?? 0));
        helper.Instance("play", "()V", (_, _) => Log("play", () => Playing = true));
        helper.Instance("pause", "()V", (_, _) => Log("pause", () => Playing = false));
        helper.Instance("stop", "()V", (_, _) => Log("stop", () =>
        {
            Playing = false;
            Opened = null;
            return null;
        }));
        helper.Instance("toggleTorchStateWithCameraEnabled", "(Z)Z", (_, a) => Log("toggleTorchStateWithCameraEnabled", () => Torch = (bool)a[0]!));
    }

    public ScriptedCamera AddCamera(string id, int lensFacing, params (int Width, int Height)[] yuvSizes)
    {
        var camera = new ScriptedCamera(id, lensFacing);
        camera.OutputSizes[35] = yuvSizes;
        camera.OutputSizes[1] = yuvSizes;
        camera.OutputSizes[256] = yuvSizes;
        lock (gate) Cameras.Add(camera);
        return camera;
    }

    /// <summary>The camera fails while images are awaited: the next getLastError of the open camera gives the text.</summary>
    public void FailWhilePolling(string error)
    {
        lock (gate)
        {
            pollErrors.Enqueue(error);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Wakes a helper waiting in pollWait (a new image may be ready).</summary>
    public void Notify()
    {
        lock (gate) Monitor.PulseAll(gate);
    }

    public int CallCount(string method)
    {
        lock (gate) return Calls.Count(c => c == method);
    }

    /// <summary>Images handed out and not yet released.</summary>
    public int ImagesOut
    {
        get
        {
            lock (gate) return liveImages.Count;
        }
    }

    ScriptedImage? pending;

    ScriptedImage? Next()
    {
        lock (gate)
        {
            var open = Opened;
            if (open == null) return null;
            return pending ??= Source(open.Value.Format, open.Value.Width, open.Value.Height);
        }
    }

    JavaObject? TakeImage()
    {
        var image = Next();
        if (image == null) return null;
        lock (gate)
        {
            pending = null;
            nint block = (nint)NativeMemory.Alloc((nuint)Math.Max(1, image.Block.Length));
            Marshal.Copy(image.Block, 0, block, image.Block.Length);
            var bridge = phone.Bridge;
            var result = new JavaObject(bridge.Define("android.media.Image"));
            result.Fields["image"] = image;
            result.Fields["planes"] = image.Planes.Select(p =>
            {
                var buffer = new JavaObject(bridge.Define("java.nio.ByteBuffer"));
                buffer.Fields[JavaBridge.DirectAddressField] = block + p.Offset;
                buffer.Fields["limit"] = p.Length;
                var plane = new JavaObject(bridge.Define("android.media.Image$Plane"));
                plane.Fields["buffer"] = buffer;
                plane.Fields["pixelStride"] = p.PixelStride;
                plane.Fields["rowStride"] = p.RowStride;
                return plane;
            }).ToArray();
            liveImages[result] = block;
            return result;
        }
    }

    void Release(JavaObject? image)
    {
        lock (gate)
        {
            if (image == null || !liveImages.Remove(image, out var block)) throw new JavaThrowable("java.lang.IllegalStateException", "image not handed out");
            // What the backend may still read of a released image is garbage, as on the phone.
            NativeMemory.Fill((void*)block, (nuint)((ScriptedImage)image.Fields["image"]!).Block.Length, 0xDD);
            NativeMemory.Free((void*)block);
            Released++;
        }
    }

    ScriptedCamera? Find(string? id)
    {
        lock (gate) return Cameras.FirstOrDefault(c => c.Id == id);
    }

    JavaObject Integer(int value)
    {
        var boxed = new JavaObject(phone.Bridge.Define("java.lang.Integer"));
        boxed.Fields["value"] = value;
        return boxed;
    }

    JavaObject Map(ScriptedCamera camera)
    {
        var map = new JavaObject(phone.Bridge.Define(ConfigurationMap));
        map.Fields["camera"] = camera;
        return map;
    }

    object? Log(string method, Func<object?> body)
    {
        lock (gate) Calls.Add(method);
        return body();
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var block in liveImages.Values) NativeMemory.Free((void*)block);
            liveImages.Clear();
        }
    }
}

namespace Engine.Video;

/// <summary>The engine's webcam service: the device list and the textures made from it.</summary>
public interface IWebCamProvider
{
    WebCamDevice[] Devices();

    /// <summary>A texture on the named device (the default device for null), or null when the device cannot be opened.</summary>
    IWebCamTexture? Open(string? deviceName, int width, int height, int fps);
}

/// <summary>The host's webcam service; Video4Linux on Linux, none elsewhere until a host gives one.</summary>
public static class WebCams
{
    public static IWebCamProvider Provider { get; set; } =
        OperatingSystem.IsLinux() ? new V4L2WebCamProvider() : new NoWebCams();

    // Named as the engine it stands in for spells it; the system's code calls it so.
#pragma warning disable IDE1006
    public static WebCamDevice[] devices => Provider.Devices();
#pragma warning restore IDE1006

    private sealed class NoWebCams : IWebCamProvider
    {
        public WebCamDevice[] Devices() => Array.Empty<WebCamDevice>();
        public IWebCamTexture? Open(string? deviceName, int width, int height, int fps) => null;
    }
}

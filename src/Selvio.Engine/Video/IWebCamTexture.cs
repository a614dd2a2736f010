// The engine surface keeps the member names the system's code calls it by, as the engine it stands in for spells them.
#pragma warning disable IDE1006
namespace Engine.Video;

/// <summary>
/// A texture the engine keeps filled from a camera device: its size, rotation, mirroring, requested rate and
/// play state. Main thread only.
/// </summary>
public interface IWebCamTexture : IDisposable
{
    int width { get; }
    int height { get; }
    int videoRotationAngle { get; }
    bool videoVerticallyMirrored { get; }
    bool isPlaying { get; }
    bool didUpdateThisFrame { get; }
    float requestedFPS { get; set; }

    /// <summary>
    /// Fills the given RGBA array (4 bytes a pixel, bottom row first) with the current pixels; answers the array
    /// it filled, which is another one when the given one had the wrong length or was absent.
    /// </summary>
    byte[]? GetPixels32(byte[]? colors);

    void Play();
    void Pause();
    void Stop();
}

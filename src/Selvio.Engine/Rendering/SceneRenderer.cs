namespace Engine.Rendering;

/// <summary>One render of a camera as the backend receives it.</summary>
public readonly record struct CameraFrame(Camera Camera, RenderTexture? Target, CameraView View, CameraClearFlags ClearFlags, Color BackgroundColor);

/// <summary>The backend's target for one render texture.</summary>
public interface IRenderTargetBackend : IDisposable
{
    /// <summary>The target's pixels as RGBA bytes, top row first; a backend without pixels gives zeros.</summary>
    void ReadPixels(Span<byte> rgba) => rgba.Clear();
}

/// <summary>Draws cameras' draw lists (a GPU in the window, a recorder in logic tests).</summary>
public interface ISceneRenderBackend
{
    IRenderTargetBackend CreateRenderTarget(RenderTexture texture);

    void Render(in CameraFrame frame, IReadOnlyList<DrawItem> items);
}

/// <summary>The scene backend in use and the host's per-frame camera pass.</summary>
public static class SceneRenderer
{
    private static readonly List<Camera> Cameras = new();

    /// <summary>Set by the host; logic tests keep the recording null backend.</summary>
    public static ISceneRenderBackend Backend { get; set; } = new NullSceneBackend();

    /// <summary>Incremented by every render into a texture: a picture shown on screen may have changed, so the host
    /// draws the next frame even when its UI is unchanged.</summary>
    public static int Version { get; private set; }

    internal static void NoteTextureDrawn() => Version++;

    /// <summary>
    /// Renders every enabled camera, lowest depth first (the host calls this before it draws the UI). Returns
    /// whether any camera drew. <paramref name="which"/> picks the cameras that draw into textures or those
    /// that draw on the screen: a host renders the first at the end of the frame's logic, so that a changed
    /// picture is known before it decides whether the frame must be drawn, and the second as it draws.
    /// </summary>
    public static bool RenderEnabledCameras(CameraTargets which = CameraTargets.All)
    {
        Cameras.Clear();
        var cameras = Scene.ComponentsOf<Camera>();
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled) continue;
            var kind = camera.TargetTexture != null ? CameraTargets.Textures : CameraTargets.Screen;
            if ((which & kind) != 0) Cameras.Add(camera);
        }
        if (Cameras.Count == 0) return false;
        Cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var camera in Cameras) camera.RenderIfChanged();
        Cameras.Clear();
        return true;
    }
}

/// <summary>Which cameras a render pass takes.</summary>
[Flags]
public enum CameraTargets
{
    Textures = 1,
    Screen = 2,
    All = Textures | Screen,
}

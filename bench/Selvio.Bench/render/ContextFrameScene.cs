using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// What the context frame benchmarks share: a context's view camera drawing into a 1280 x 720 picture with a
/// 720p background quad filling its view, and the decoded frame copied into the background every second frame.
/// </summary>
internal sealed class ContextFrameScene
{
    public readonly SceneObject Root;
    public readonly Camera Camera;

    /// <summary>The frame loop that steps the scene's components; made before any object, as a host does.</summary>
    public readonly EngineLoop Loop;
    private readonly Texture2D _background = new(1280, 720);
    private readonly byte[] _decoded = new byte[1280 * 720 * 4];
    private int _frame;

    public ContextFrameScene()
    {
        Scene.Clear();
        SceneRenderer.Backend = new NullSceneBackend();
        Loop = new EngineLoop(new ManualClock());
        Root = new SceneObject("context");
        var cameraObject = new SceneObject("view camera", Root);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.TargetTexture = new RenderTexture(1280, 720);
        Camera.CullingRoot = Root;
        Camera.Enabled = false;
        var quad = new SceneObject("quad", cameraObject);
        quad.Transform.LocalPosition = new Vector3(0, 0, 999);
        quad.Transform.LocalScale = new Vector3(2 * 999 * MathF.Tan(MathF.PI / 6) * 16 / 9, 2 * 999 * MathF.Tan(MathF.PI / 6), 1);
        var quadRenderer = quad.AddComponent<MeshRenderer>();
        quadRenderer.Mesh = QuadMesh;
        quadRenderer.Material = new Material { MainTexture = _background, AlphaBlend = false };
    }

    public static readonly Mesh QuadMesh = Mesh.CreateQuad(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });

    /// <summary>A new video frame every second call (30 of 60 frames a second).</summary>
    public void UpdateBackground()
    {
        if ((_frame++ & 1) != 0) return;
        _background.LoadRawTextureData(_decoded);
        _background.Apply();
    }
}

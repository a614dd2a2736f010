using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Workspace;

/// <summary>
/// One frame of a context made of the symbol table's own kinds: 20 pen lines of 400 points and 10 stamps
/// taking their per-frame steps, a 720p background updated every second frame (30 of 60 a second) and the
/// context's camera drawing into a 1280 x 720 picture. The backend is the recording one: the engine's work only.
/// </summary>
[MemoryDiagnoser]
public class ContextSymbolsFrameBenchmarks
{
    private EngineLoop _loop = null!;
    private Camera _camera = null!;
    private Texture2D _background = null!;
    private byte[] _decoded = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Scene.Clear();
        SceneRenderer.Backend = new NullSceneBackend();
        _loop = new EngineLoop(new ManualClock());
        var root = new SceneObject("context");
        var cameraObject = new SceneObject("view camera", root);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.TargetTexture = new RenderTexture(1280, 720);
        _camera.CullingRoot = root;
        _camera.Enabled = false;

        _background = new Texture2D(1280, 720);
        _decoded = new byte[1280 * 720 * 4];
        var quad = new SceneObject("quad", cameraObject);
        quad.Transform.LocalPosition = new Vector3(0, 0, 999);
        quad.Transform.LocalScale = new Vector3(2 * 999 * MathF.Tan(MathF.PI / 6) * 16 / 9, 2 * 999 * MathF.Tan(MathF.PI / 6), 1);
        var quadRenderer = quad.AddComponent<MeshRenderer>();
        quadRenderer.Mesh = Mesh.CreateQuad(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });
        quadRenderer.Material = new Material { MainTexture = _background, AlphaBlend = false };

        // 1000 scene units across the picture, 5 units in front of the camera, as a flat context sets it.
        var annotations = new SceneObject("annotations", root);
        annotations.Transform.LocalPosition = new Vector3(0, 0, 5);
        annotations.Transform.LocalScale = new Vector3(MathF.Tan(MathF.PI / 6) * 10 * 16 / 9 / 1000);
        var table = SceneWiring.BuildSymbolTable();
        var penTemplate = table.Children.First(c => c.Name == "Pen");
        var stampTemplate = table.Children.First(c => c.Name == "Star");
        for (var s = 0; s < 20; s++)
        {
            var pen = SceneObject.Instantiate(penTemplate, annotations).GetComponent<SymbolDrawing3D>()!;
            pen.scale = 8;
            for (var i = 0; i < 400; i++) pen.multiLine!.PositionAdd(i * 2f - 400, MathF.Sin(i * 0.05f + s) * 150 + s * 10 - 100, 0);
            pen.UpdateDrawing();
        }
        for (var s = 0; s < 10; s++)
        {
            var stamp = SceneObject.Instantiate(stampTemplate, annotations).GetComponent<SymbolIcon>()!;
            stamp.SetPosition(new Vector3(s * 80 - 360, 250, 0));
            stamp.order = 100 + s;
        }
        for (var i = 0; i < 4; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        if ((_frame++ & 1) == 0)
        {
            _background.LoadRawTextureData(_decoded);
            _background.Apply();
        }
        _loop.Step();
        _camera.Render();
        return _camera.RenderCount;
    }
}

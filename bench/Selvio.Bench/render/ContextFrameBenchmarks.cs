using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

/// <summary>
/// The CPU cost of one frame of a context at 1280 x 720: a 720p video frame copied into the background
/// texture every second frame (30 of 60 frames a second) and the context's camera building its draw list of
/// the background, 20 long strokes and 10 stamps. The backend is the recording one, so the figure is the
/// engine's own work; the GPU's is not in it.
/// </summary>
[MemoryDiagnoser]
public class ContextFrameBenchmarks
{
    private ContextFrameScene _context = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = new ContextFrameScene();
        var root = _context.Root;
        var annotations = new SceneObject("annotations", root);
        annotations.Transform.LocalPosition = new Vector3(0, 0, 5);
        annotations.Transform.LocalScale = new Vector3(0.008f);
        var pen = new Material(RenderPass.UnlitColor);
        for (var s = 0; s < 20; s++)
        {
            var obj = new SceneObject("stroke " + s, annotations);
            var line = obj.AddComponent<MultiLine3D>();
            line.line = obj.AddComponent<LineRenderer>();
            line.line.Material = pen;
            line.Width = 6;
            for (var i = 0; i < 400; i++) line.PositionAdd(i * 1.5f - 300, MathF.Sin(i * 0.05f + s) * 200 + s * 10 - 100, 0);
            line.UpdateDrawing();
        }
        var stampTexture = new Texture2D(64, 64);
        for (var s = 0; s < 10; s++)
        {
            var obj = new SceneObject("stamp " + s, annotations);
            obj.Transform.LocalPosition = new Vector3(s * 50 - 250, 150, 0);
            obj.Transform.LocalScale = new Vector3(40);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = ContextFrameScene.QuadMesh;
            renderer.Material = new Material { MainTexture = stampTexture };
            renderer.SortingOrder = 10;
        }
        for (var i = 0; i < 4; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        _context.UpdateBackground();
        _context.Camera.Render();
        return _context.Camera.RenderCount;
    }
}

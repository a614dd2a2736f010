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
    private ContextFrameScene _context = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = new ContextFrameScene();
        var root = _context.Root;

        // 1000 scene units across the picture, 5 units in front of the camera, as a flat context sets it.
        var annotations = new SceneObject("annotations", root);
        annotations.Transform.LocalPosition = new Vector3(0, 0, 5);
        annotations.Transform.LocalScale = new Vector3(MathF.Tan(MathF.PI / 6) * 10 * 16 / 9 / 1000);
        var table = SceneWiring.BuildSymbolTable();
        var penTemplate = table.Children.First(c => c.Name == "Pen");
        var stampTemplate = table.Children.First(c => c.Name == "Star");
        for (var s = 0; s < 20; s++)
        {
            var penObject = SceneObject.Instantiate(penTemplate, annotations);
            penObject.SetActive(true);
            var pen = penObject.GetComponent<SymbolDrawing3D>()!;
            pen.scale = 8;
            for (var i = 0; i < 400; i++) pen.multiLine!.PositionAdd(i * 2f - 400, MathF.Sin(i * 0.05f + s) * 150 + s * 10 - 100, 0);
            pen.UpdateDrawing();
        }
        for (var s = 0; s < 10; s++)
        {
            var stampObject = SceneObject.Instantiate(stampTemplate, annotations);
            stampObject.SetActive(true);
            var stamp = stampObject.GetComponent<SymbolIcon>()!;
            stamp.SetPosition(new Vector3(s * 80 - 360, 250, 0));
            stamp.order = 100 + s;
        }
        for (var i = 0; i < 4; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        _context.UpdateBackground();
        _context.Loop.Step();
        _context.Camera.Render();
        return _context.Camera.RenderCount;
    }
}

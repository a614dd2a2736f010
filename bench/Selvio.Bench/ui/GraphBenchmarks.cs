using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// The draw-list build of a graph of a line and bars over 60 samples with its axis labels, beside an
/// indeterminate progress bar, as every drawn frame does it: with nothing changed, and with a sample
/// arriving each frame while the axis's ends stay (a ping graph at rest). Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GraphBenchmarks
{
    private readonly UiDrawList _list = new();
    private GraphSeries _line = null!;
    private int _counter;

    [GlobalSetup]
    public void Build()
    {
        _ = new EngineLoop(new ManualClock());
        Screen.SetSize(1280, 720);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var graphObject = new SceneObject("graph", canvas);
        var rect = graphObject.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(720, 300);
        var graph = graphObject.AddComponent<Graph>();
        graph.XLabels = ["-60 s", "-40 s", "-20 s", "now"];
        graph.Unit = " ms";
        graph.MaxValue = 200;
        var bars = graph.AddSeries(GraphKind.Bars, 60, Color.Blue);
        _line = graph.AddSeries(GraphKind.Line, 60, Color.Red);
        for (var i = 0; i < 60; i++)
        {
            bars.Add(20 + i % 7 * 10);
            _line.Add(60 + i % 11 * 5);
        }
        var bar = new SceneObject("progress", canvas);
        bar.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 16);
        bar.AddComponent<ProgressBar>().Indeterminate = true;
        _list.Build(ApproximateTextMeasurer.Instance);
    }

    [Benchmark]
    public int SteadyFrame()
    {
        _list.Build(ApproximateTextMeasurer.Instance);
        return _list.Commands.Count;
    }

    [Benchmark]
    public int SampleArrives()
    {
        _line.Add(60 + ++_counter % 11 * 5);
        _list.Build(ApproximateTextMeasurer.Instance);
        return _list.Commands.Count;
    }
}

/*
 * Times the UI layout and draw-list build alone: the engine loop is constructed but not stepped,
 * so input and component updates stay out of the figures. The setup builds one widget tree and
 * runs a first build; both benchmarks then rebuild that same tree through the same draw list. They
 * share the last row's label, whose text one of them changes before building.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// Layout and draw-list build of a screen of 200 widgets (50 rows of a panel, a label, a button and a
/// toggle in a scrolled, masked column with a size fitter), as every drawn frame does it: once with
/// nothing changed (the steady state, which should allocate nothing) and once with one label's text changed.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmarks
{
    private readonly UiDrawList _list = new();
    private Label _changing = null!;
    private int _counter;

    [GlobalSetup]
    public void Build()
    {
        _ = new EngineLoop(new ManualClock());
        Screen.SetSize(1280, 720);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var viewport = new SceneObject("viewport", canvas);
        viewport.AddComponent<RectTransform>().Stretch();
        viewport.AddComponent<Image>();
        viewport.AddComponent<Mask>();
        var content = new SceneObject("content", viewport);
        var contentRect = content.AddComponent<RectTransform>();
        // Anchored across the top edge with the pivot at the top, so the fitter's height extends
        // the content downwards from the viewport's top.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        content.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        viewport.AddComponent<ScrollRect>().Content = contentRect;
        // At the sizes set here, 50 rows of 40 with 49 gaps of 4 come to 2,196 units, far more
        // than the 720 high screen.
        for (var i = 0; i < 50; i++)
        {
            var row = new SceneObject("row" + i, content);
            row.AddComponent<RectTransform>().SizeDelta = new Vector2(1200, 40);
            row.AddComponent<Image>();
            var group = row.AddComponent<HorizontalLayoutGroup>();
            group.Spacing = 8;
            var label = Child(row, "label", new Vector2(600, 40)).AddComponent<Label>();
            label.Text = "Row number " + i + " with a few words";
            // Overwritten on each pass, so it ends as the label of row 49, the row that the
            // changing texts name.
            _changing = label;
            var button = Child(row, "button", new Vector2(200, 40));
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            var toggle = Child(row, "toggle", new Vector2(60, 40));
            toggle.AddComponent<Image>();
            toggle.AddComponent<Toggle>();
        }
        // Takes the cost of the first build here, outside the measured calls.
        _list.Build(ApproximateTextMeasurer.Instance);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().SizeDelta = size;
        return obj;
    }

    [Benchmark]
    public int SteadyFrame()
    {
        _list.Build(ApproximateTextMeasurer.Instance);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work can't be
        // discarded as unused.
        return _list.Commands.Count;
    }

    [Benchmark]
    public int OneLabelChanged()
    {
        // The low bit alternates, so the text differs from the previous call's: 1 gives "changed",
        // 2 the setup's text, 3 "changed" again.
        _changing.Text = (++_counter & 1) == 0 ? "Row number 49 with a few words" : "Row number 49, changed";
        _list.Build(ApproximateTextMeasurer.Instance);
        return _list.Commands.Count;
    }
}

/*
 * Checks the UI layout and drawing rules by building small object trees on a 400 x 300 canvas and
 * comparing what comes out with hand-worked numbers. xUnit makes a new instance for each test
 * case, so the constructor gives each one its own canvas. A test adds children through Rect, then
 * calls Build, which runs the layout before it gathers the draw list, so sizes and positions are
 * read only after it. Results come from Drawn, from the list's commands or from the laid-out
 * transforms themselves.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>Layout groups, size fitters, canvas scaling, masks and sliced images, read back from the draw list.</summary>
public class LayoutGroupTests
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly SceneObject _canvas;

    public LayoutGroupTests()
    {
        // With no scaler on the canvas a unit is a pixel, which the expected numbers below rely
        // on.
        Screen.SetSize(400, 300);
        _canvas = new SceneObject("canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Anchors and pivot sit at the parent's top-left corner, so an object that no group moves
    /// starts there and its size grows right and down. Pass image: false for a pure container; it
    /// then adds no graphic to the draw list.
    /// </summary>
    private static RectTransform Rect(SceneObject parent, string name, Vector2 size, bool image = true)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        if (image) obj.AddComponent<Image>();
        return rect;
    }

    private static UiDrawList Build()
    {
        var list = new UiDrawList();
        list.Build(ApproximateTextMeasurer.Instance);
        return list;
    }

    /// <summary>A graphic's rectangle in top-left pixels, as a backend gets it.</summary>
    private static Rect Drawn(UiDrawList list, RectTransform rect)
    {
        // Graphics hold bottom-up rectangles, so the top edge is YMax and the flip subtracts it
        // from the screen height: a top edge at 250 becomes y 50. An object without a graphic
        // makes First throw.
        var drawn = list.Graphics.First(g => g.Graphic.Owner == rect.Owner).Rect;
        return new Rect(drawn.X, Screen.Height - drawn.YMax, drawn.Width, drawn.Height);
    }

    /// <summary>
    /// The second child's y is 20 of top padding, 25 for the first child and 5 of spacing, so 50.
    /// Its x comes from the 80 left between the side paddings: centred, 10 + (80 - 30) / 2 = 35; at
    /// the right, 100 - 10 - 30 = 60.
    /// </summary>
    [Theory]
    // alignment, control+expand width, expected x/y/w/h of the second child
    [InlineData(TextAnchor.UpperLeft, false, 10, 50, 30, 20)]
    [InlineData(TextAnchor.UpperCenter, false, 35, 50, 30, 20)]
    [InlineData(TextAnchor.LowerRight, false, 60, 150, 30, 20)]
    [InlineData(TextAnchor.UpperLeft, true, 10, 50, 80, 20)]
    public void A_column_stacks_children_with_padding_spacing_and_alignment(TextAnchor alignment, bool expandWidth,
        float x, float y, float w, float h)
    {
        var group = Rect(_canvas, "column", new Vector2(100, 200), image: false);
        var column = group.Owner.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(10, 10, 20, 10);
        column.Spacing = 5;
        column.ChildAlignment = alignment;
        // Control and expand go together here: the child then takes the whole 80 inside the
        // padding instead of its own 30.
        column.ChildControlWidth = column.ChildForceExpandWidth = expandWidth;
        Rect(group.Owner, "a", new Vector2(40, 25));
        var second = Rect(group.Owner, "b", new Vector2(30, 20));
        // The inactive child and the ignored one follow "b", so only the bottom-aligned case can
        // show them being counted: either would lift "b" off the bottom padding.
        var hidden = Rect(group.Owner, "hidden", new Vector2(50, 50));
        hidden.Owner.SetActive(false);
        var ignored = Rect(group.Owner, "ignored", new Vector2(50, 50));
        ignored.Owner.AddComponent<LayoutElement>().IgnoreLayout = true;

        var drawn = Drawn(Build(), second);
        if (alignment == TextAnchor.LowerRight) y = 200 - 10 - 20; // bottom padding, then the last child
        Assert.Equal(new Rect(x, y, w, h), drawn);
    }

    [Fact]
    public void A_negative_spacing_overlaps_and_a_row_lays_out_left_to_right()
    {
        var group = Rect(_canvas, "row", new Vector2(300, 50), image: false);
        group.Owner.AddComponent<HorizontalLayoutGroup>().Spacing = -10;
        var a = Rect(group.Owner, "a", new Vector2(40, 20));
        var b = Rect(group.Owner, "b", new Vector2(40, 20));
        var list = Build();
        Assert.Equal(0, Drawn(list, a).X);
        // The first child's 40 less the overlap of 10.
        Assert.Equal(30, Drawn(list, b).X);
    }

    [Fact]
    public void A_grid_fills_rows_of_as_many_cells_as_fit()
    {
        var group = Rect(_canvas, "grid", new Vector2(200, 300), image: false);
        var grid = group.Owner.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        // The children's own size of 1 x 1 must give way to the grid's cell size.
        var cells = Enumerable.Range(0, 5).Select(i => Rect(group.Owner, "c" + i, new Vector2(1, 1))).ToArray();
        var list = Build();
        // 200 wide holds 3 columns of 50 with 10 between them, not 4.
        Assert.Equal(new Rect(120, 0, 50, 40), Drawn(list, cells[2]));
        // Three columns take 3 * 50 + 2 * 10 = 170, while a fourth would need 230. The fourth cell
        // therefore opens the second row, at 40 + 5 = 45.
        Assert.Equal(new Rect(0, 45, 50, 40), Drawn(list, cells[3]));
    }

    [Fact]
    public void A_size_fitter_grows_a_column_to_its_children_and_follows_them()
    {
        var content = Rect(_canvas, "content", new Vector2(100, 10), image: false);
        var column = content.Owner.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) Rect(content.Owner, "row" + i, new Vector2(100, 30));
        Build();
        // Three rows and two gaps: 3 * 30 + 2 * 4 = 98. The width stays at 100 because only the
        // vertical fit is set.
        Assert.Equal(new Vector2(100, 98), content.SizeDelta);
        Rect(content.Owner, "row3", new Vector2(100, 30));
        Build();
        Assert.Equal(132, content.SizeDelta.Y);
        // A list that just got an item is laid out at once, before anything is drawn: a scroll view around it
        // sees how far the rows reach in the same frame.
        var row4 = Rect(content.Owner, "row4", new Vector2(100, 30));
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Five rows and four gaps make 166. The last row starts after four steps of 34, negative
        // because anchored positions count upwards from the top edge.
        Assert.Equal((166f, new Vector2(0, -136)), (content.SizeDelta.Y, row4.AnchoredPosition));
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    public void The_canvas_scaler_matches_width_height_or_their_log_mean(int width, int height, float match, float expected)
    {
        var scaler = _canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        // The screen is 2560 / 1280 = 2 times the reference in width and 720 / 720 = 1 in height;
        // match 0 takes the first ratio and match 1 the second.
        Assert.Equal(expected, scaler.ScaleFor(width, height), 3);
    }

    [Fact]
    public void A_mask_clips_drawing_and_pointers_to_its_rectangle()
    {
        var viewport = Rect(_canvas, "viewport", new Vector2(100, 50));
        // The viewport's own image is left out of the drawing but still clips, so the child's is
        // the single command expected.
        viewport.Owner.AddComponent<Mask>().ShowMaskGraphic = false;
        var inside = Rect(viewport.Owner, "inside", new Vector2(100, 200));
        var list = Build();
        var commands = list.Commands;
        Assert.Single(commands);
        Assert.True(commands[0].Clipped);
        Assert.Equal(new Rect(0, 0, 100, 50), commands[0].Clip);
        var entry = list.Graphics.Single(g => g.Graphic.Owner == inside.Owner);
        Assert.True(entry.Hit(new Vector2(50, Screen.Height - 20)));
        // Hit takes bottom-up pixels. A point 120 below the top is within the child's 200 but past
        // the mask's 50, so only the clip can refuse it.
        Assert.False(entry.Hit(new Vector2(50, Screen.Height - 120)));
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var texture = new Texture2D(30, 30, TextureFormat.RGBA32);
        var sprite = Sprite.Create(texture);
        sprite.Border = new Vector4(10, 10, 10, 10);
        var panel = Rect(_canvas, "panel", new Vector2(200, 100), image: false);
        var image = panel.Owner.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var quads = Build().Commands;
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Rect(0, 90, 10, 10), quads[0].Rect); // bottom-left corner, top-left pixels
        // Quad 4 is the middle of the nine: 200 - 20 by 100 - 20, with the borders taken off. Its
        // texture starts one border in, 10 of 30 pixels.
        Assert.Equal(new Rect(10, 10, 180, 80), quads[4].Rect);
        Assert.Equal(1f / 3, quads[4].Uv.X, 4);
    }

    [Fact]
    public void An_unchanged_label_is_not_measured_again()
    {
        var box = Rect(_canvas, "box", new Vector2(100, 40), image: false);
        var label = box.Owner.AddComponent<Label>();
        label.Text = "a few words that wrap";
        var list = new UiDrawList();
        for (var i = 0; i < 5; i++) list.Build(ApproximateTextMeasurer.Instance);
        // Five builds of the same list share one measurement; only the new text below forces a
        // second.
        Assert.Equal(1, label.Block.Rebuilds);
        label.Text = "other";
        list.Build(ApproximateTextMeasurer.Instance);
        Assert.Equal(2, label.Block.Rebuilds);
    }

    /// <summary>
    /// A wrapped label gives one text command per line shown, so this also counts lines.
    /// </summary>
    private static string[] TextOf(UiDrawList list) => list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text!).ToArray();

    [Fact]
    public void A_label_cut_with_an_ellipsis_ends_where_its_box_does_on_one_line_or_on_the_lines_its_height_holds()
    {
        // Size 10 on a canvas of scale 1: characters 5 pixels wide, lines 12 high.
        var name = Rect(_canvas, "name", new Vector2(50, 12), image: false).Owner.AddComponent<Label>();
        (name.Text, name.FontSize, name.Wrap, name.Overflow) = (new string('n', 150), 10, false, TextOverflow.Ellipsis);
        var toast = Rect(_canvas, "toast", new Vector2(50, 30), image: false).Owner.AddComponent<Label>();
        (toast.Text, toast.FontSize, toast.Overflow) = ("aaaa bbbb cccc dddd eeee", 10, TextOverflow.Ellipsis);
        // Ten characters fit in 50 pixels and the ellipsis takes one of those places, leaving nine
        // n's. The toast's 30 pixels hold two whole lines of 12, so the ellipsis goes on the
        // second.
        Assert.Equal(new[] { "nnnnnnnnn\u2026", "aaaa bbbb", "cccc dddd\u2026" }, TextOf(Build()));
        // The box grows by a line: the text takes it.
        toast.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(50, 36);
        // Now 36 / 12 = 3 lines fit and nothing is cut. Skip passes over the name label's line,
        // which is drawn first.
        Assert.Equal(new[] { "aaaa bbbb", "cccc dddd", "eeee" }, TextOf(Build()).Skip(1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrapped_label_takes_the_height_of_the_width_it_gets_in_the_same_layout(bool inColumn)
    {
        // Size 2: one unit per character, lines 2.4 high; 199 characters are one line at 200 and ten at 20.
        var box = Rect(_canvas, "box", new Vector2(200, 10), image: false);
        var label = new SceneObject("label", box.Owner);
        var rect = label.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 10));
        var text = label.AddComponent<Label>();
        (text.Text, text.FontSize) = (new string('x', 199), 2);
        RectTransform fitted;
        if (inColumn)
        {
            var column = box.Owner.AddComponent<VerticalLayoutGroup>();
            column.ChildControlWidth = column.ChildForceExpandWidth = column.ChildControlHeight = true;
            fitted = box;
        }
        else fitted = rect;
        // The fitter sits on the column when there is one, which then sets the label's height, and
        // otherwise on the label, whose width follows the box through its stretched anchors.
        fitted.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Build();
        Assert.Equal(2.4f, fitted.SizeDelta.Y, 3);
        // Only the width changes. A single build must pass it down to the label, wrap the text
        // again and bring the new height back.
        box.SizeDelta = new Vector2(20, box.SizeDelta.Y);
        var list = Build();
        Assert.Equal(24f, fitted.SizeDelta.Y, 3);
        Assert.Equal(10, TextOf(list).Length);
    }
}

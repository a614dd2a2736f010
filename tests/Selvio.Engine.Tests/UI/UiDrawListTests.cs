/*
 * Builds small scenes on a 200 x 100 screen and checks the flat command list that UiDrawList.Build
 * makes of them: order, pixel rects, alpha, texture regions and text lines. Box and NewCanvas set
 * up the scene, the test adjusts it, and Build collects the commands without a frame being run.
 * Scene rects start at the bottom-left and command rects at the top-left, so an expected top is
 * 100 less the box's bottom and height. Boxes are mostly recognised by their colour.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>What the canvases hand a backend, checked with no backend at all.</summary>
public class UiDrawListTests
{
    private readonly EngineLoop _loop = new(new ManualClock());

    public UiDrawListTests() => Screen.SetSize(200, 100);

    /// <summary>
    /// With anchors and pivot at zero, the position is the offset from the parent's bottom-left
    /// corner and SizeDelta is the full size, so nested offsets simply add up.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Rect anchoredRect, Color color)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = anchoredRect.Position;
        rect.SizeDelta = anchoredRect.Size;
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    private static SceneObject NewCanvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>
    /// A new list each time means nothing carries over from an earlier build, and ToList gives the
    /// test a copy to keep.
    /// </summary>
    private static List<UiDrawCommand> Build()
    {
        var list = new UiDrawList();
        list.Build(ApproximateTextMeasurer.Instance);
        return list.Commands.ToList();
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_tree_order_skipping_what_is_hidden()
    {
        // The front canvas is created first on purpose: only the sort order, -1 before 5, can put
        // the back one's boxes ahead of it.
        var front = NewCanvas("front", 5);
        var back = NewCanvas("back", -1);
        Box(front, "f1", new Rect(0, 0, 10, 10), Color.Red);
        var parent = Box(back, "b1", new Rect(0, 0, 10, 10), Color.Green);
        Box(parent, "b1child", new Rect(0, 0, 5, 5), Color.Blue);
        Box(back, "b2", new Rect(0, 0, 10, 10), Color.White);
        // Black marks whatever must not appear. The four ways of hiding are an inactive object, a
        // disabled image, a disabled nested canvas and a disabled root canvas; the last two
        // silence the boxes beneath them.
        var hidden = Box(back, "hidden", new Rect(0, 0, 10, 10), Color.Black);
        hidden.SetActive(false);
        var disabled = Box(back, "disabled", new Rect(0, 0, 10, 10), Color.Black);
        disabled.GetComponent<Image>()!.Enabled = false;
        var nested = new SceneObject("nested", back);
        nested.AddComponent<Canvas>().Enabled = false;
        Box(nested, "under disabled canvas", new Rect(0, 0, 10, 10), Color.Black);
        var off = NewCanvas("off", 0);
        Box(off, "under disabled root", new Rect(0, 0, 10, 10), Color.Black);
        off.GetComponent<Canvas>()!.Enabled = false;

        var colours = Build().Select(c => c.Color).ToList();
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.White, Color.Red }, colours);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_the_sorting_keeps_its_place_and_fade_but_draws_at_its_own_order()
    {
        // The menu's own order, 50, falls between the bar at 20 and the toasts at 100, so it
        // leaves its parent shell at 10 and is drawn after the black box.
        var shell = NewCanvas("shell", 10);
        var bar = NewCanvas("bar", 20);
        var toasts = NewCanvas("toasts", 100);
        var row = Box(shell, "row", new Rect(30, 40, 100, 50), Color.Green);
        // The group sits on the row, so the fade seen on the menu and its item can only be
        // inherited through the tree, not through the drawing order.
        row.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var menu = Box(row, "menu", new Rect(5, 5, 20, 20), Color.Red);
        (menu.AddComponent<Canvas>().OverrideSorting, menu.GetComponent<Canvas>()!.SortOrder) = (true, 50);
        Box(menu, "item", new Rect(1, 1, 5, 5), Color.Blue);
        Box(shell, "after row", new Rect(0, 0, 10, 10), Color.White);
        Box(bar, "bar box", new Rect(0, 0, 10, 10), Color.Black);
        Box(toasts, "toast", new Rect(0, 0, 10, 10), Color.Grey);

        var commands = Build();
        Assert.Equal([Color.Green.WithAlpha(0.5f), Color.White, Color.Black, Color.Red.WithAlpha(0.5f), Color.Blue.WithAlpha(0.5f), Color.Grey], commands.Select(c => c.Color));
        // Placed inside the row at (35, 45) from the bottom-left: its top edge is 100 - 65 pixels from the top.
        Assert.Equal(new Rect(35, 35, 20, 20), commands[3].Rect);
        // Turned off, it draws nothing, and nothing under it.
        menu.GetComponent<Canvas>()!.Enabled = false;
        // Of the six commands, the menu's and its item's are gone.
        Assert.Equal(4, Build().Count);
    }

    [Fact]
    public void Rects_are_flipped_to_top_left_pixels_and_groups_multiply_alpha()
    {
        var canvas = NewCanvas("c", 0);
        // Alphas multiply down the tree: the outer box has 0.5 of its own x 0.5 from its group,
        // the inner one 1 x 0.5 x 0.5, so both come to 0.25.
        var outer = Box(canvas, "outer", new Rect(10, 20, 50, 30), new Color(1, 0, 0, 0.5f));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box(outer, "inner", new Rect(0, 0, 10, 10), Color.Blue);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var faded = Box(canvas, "faded", new Rect(0, 0, 10, 10), Color.Blue);
        // A box faded to nothing gives no command, hence three commands for four boxes.
        faded.AddComponent<CanvasGroup>().Alpha = 0f;
        var ignored = Box(canvas, "group disabled", new Rect(0, 0, 10, 10), Color.Green);
        var off = ignored.AddComponent<CanvasGroup>();
        off.Alpha = 0f;
        // A disabled group has no say: its alpha of 0 is passed over and the green box keeps its
        // full colour.
        off.Enabled = false;

        var commands = Build();
        Assert.Equal(3, commands.Count);
        // Bottom-left (10, 20) of a 100 px high screen: top edge at 100 - 50 = 50.
        Assert.Equal(new Rect(10, 50, 50, 30), commands[0].Rect);
        Assert.Equal(0.25f, commands[0].Color.A, 4);
        // The inner box starts at the outer one's corner, (10, 20), and is 10 high: 100 - 30 = 70.
        Assert.Equal(new Rect(10, 70, 10, 10), commands[1].Rect);
        Assert.Equal(0.25f, commands[1].Color.A, 4);
        Assert.Equal(Color.Green, commands[2].Color);
    }

    [Fact]
    public void Texture_regions_reach_the_backend_with_v_from_the_top_row()
    {
        var canvas = NewCanvas("c", 0);
        var texture = new Texture2D(8, 4);
        var raw = new SceneObject("raw", canvas).AddComponent<RawImage>();
        raw.Texture = texture;
        // The flip is v = 1 - y - height. Here that is 1 - 0.25 - 0.5 = 0.25, the same number
        // again.
        raw.UvRect = new Rect(0, 0.25f, 0.5f, 0.5f);
        var flipped = new SceneObject("flipped", canvas).AddComponent<RawImage>();
        flipped.Texture = texture;
        // A negative height mirrors the picture. The flip gives 1 - 1 + 1 = 1 and the sign is
        // kept.
        flipped.UvRect = new Rect(0, 1, 1, -1);
        // Sprite rect in pixels from the bottom-left: the lower-right quarter of the texture.
        new SceneObject("sprite", canvas).AddComponent<Image>().Sprite = new Sprite(texture, new Rect(4, 0, 4, 2));
        // A raw image with no texture gives no command, so three are expected from four objects.
        new SceneObject("no texture", canvas).AddComponent<RawImage>();

        var commands = Build();
        Assert.Equal(3, commands.Count);
        Assert.Equal(new Rect(0, 0.25f, 0.5f, 0.5f), commands[0].Uv);
        Assert.Equal(new Rect(0, 1, 1, -1), commands[1].Uv);
        // In shares of the 8 x 4 texture the sprite is x 0.5, y 0, width 0.5, height 0.5; counted
        // from the top row, v becomes 1 - 0 - 0.5 = 0.5.
        Assert.Equal(new Rect(0.5f, 0.5f, 0.5f, 0.5f), commands[2].Uv);
        Assert.All(commands, c => Assert.Same(texture, c.Texture));
        Assert.All(commands, c => Assert.Equal(new Rect(0, 0, 200, 100), c.Rect)); // no rect transform: fills the canvas
    }

    /// <summary>
    /// Two lines of 24 px make a block 48 high in a box of 60 x 100. Centred, that leaves (60 - 30)
    /// / 2 = 15 on the left and (100 - 48) / 2 = 26 above; at the lower right all the spare room,
    /// 30 and 52, comes first.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 15f, 26f)]
    [InlineData(TextAnchor.LowerRight, 30f, 52f)]
    public void Label_lines_are_placed_by_alignment(TextAnchor alignment, float expectedX, float expectedTop)
    {
        var canvas = NewCanvas("c", 0);
        var label = new SceneObject("label", canvas).AddComponent<Label>();
        label.Text = "abc abc"; // 10 px a character at size 20, lines 24 px high
        label.FontSize = 20;
        label.Alignment = alignment;
        var rectObject = label.Owner.AddComponent<RectTransform>();
        rectObject.AnchorMin = rectObject.AnchorMax = rectObject.Pivot = Vector2.Zero;
        rectObject.SizeDelta = new Vector2(60, 100); // "abc abc" (70 px) wraps into two lines of 30 px

        var lines = Build();
        Assert.Equal(new[] { "abc", "abc" }, lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.Equal(UiDrawKind.Text, l.Kind));
        Assert.Equal(expectedX, lines[0].Rect.X, 3);
        Assert.Equal(expectedTop, lines[0].Rect.Y, 3);
        Assert.Equal(expectedTop + 24f, lines[1].Rect.Y, 3);
        Assert.Equal(20f, lines[0].FontSize);
    }

    [Fact]
    public void Labels_cloned_from_one_template_keep_their_own_lines()
    {
        var template = SceneObject.CreateTemplate("button");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 30);
        template.AddComponent<Label>().Text = "template";
        var canvas = NewCanvas("c", 0);
        // The query is lazy, so the ToList at its end is what creates both copies before the
        // build.
        var labels = new[] { "one", "two" }.Select(text =>
        {
            var label = SceneObject.Instantiate(template, canvas).GetComponent<Label>()!;
            label.Text = text;
            return label;
        }).ToList();
        // One build lays out both labels, so lines shared between them would show up in the
        // comparison below.
        Build();
        // Each copy measures its own text; a shared layout held the last drawn copy's lines for all of them.
        Assert.Equal(new[] { "one", "two" }, labels.Select(l => string.Join("|", l.Block.Lines)));
    }
}

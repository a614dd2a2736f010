/*
 * Checks the arithmetic that turns anchors, pivot, position and size into a rectangle, with y
 * growing upwards. The table cases and the offset test call ComputeRect on a bare RectTransform
 * with an explicit parent rectangle, so they need no scene. The last test builds a canvas
 * hierarchy and reads screen rectangles from it, which adds canvas scale, local scale and
 * inheritance by children. Near does the rectangle comparisons.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

public class RectLayoutTests
{
    // The parent does not sit at the origin, so a layout that forgets the parent's corner shows.
    private static readonly Rect Parent = new(100, 50, 400, 300);

    /// <summary>
    /// Each expected size is the anchored span of the parent plus size * scale. Each expected
    /// corner is the parent's corner, plus the pivot's point between the anchors, plus pos * scale,
    /// minus pivot * size. For "centred, scaled canvas" the width is 0 + 100 * 2 = 200 and x is 100
    /// + 200 + 10 * 2 - 0.5 * 200 = 220. Scale never touches the anchored span, only the size and
    /// position values.
    /// </summary>
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, { anchorMin.x, anchorMin.y, anchorMax.x, anchorMax.y, pivot.x, pivot.y, pos.x, pos.y, size.x, size.y, scale }, expected { x, y, w, h }
        { "centred default", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 1], [250, 150, 100, 100] },
        { "bottom-left corner", [0, 0, 0, 0, 0, 0, 10, 20, 50, 40, 1], [110, 70, 50, 40] },
        { "top-right corner, pivot top-right", [1, 1, 1, 1, 1, 1, -10, -20, 50, 40, 1], [440, 290, 50, 40] },
        { "top-right anchor, centred pivot", [1, 1, 1, 1, 0.5f, 0.5f, 0, 0, 50, 40, 1], [475, 330, 50, 40] },
        { "full stretch", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 1], [100, 50, 400, 300] },
        { "stretch with margin", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 1], [110, 70, 380, 260] },
        { "stretch moved", [0, 0, 1, 1, 0.5f, 0.5f, 5, -5, 0, 0, 1], [105, 45, 400, 300] },
        { "bottom bar", [0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 48, 1], [100, 50, 400, 48] },
        { "left column, pivot off centre", [0, 0, 0, 1, 0.25f, 0.5f, 0, 0, 80, 0, 1], [80, 50, 80, 300] },
        { "centred, scaled canvas", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 0, 100, 100, 2], [220, 100, 200, 200] },
        { "stretch, scaled canvas keeps anchored span", [0, 0, 1, 1, 0, 0, 0, 0, -10, -10, 2], [100, 50, 380, 280] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_follows_anchors_pivot_position_and_size(string name, float[] setup, float[] expected)
    {
        // The indices follow the order given above the table, so a new column has to be added at
        // the end or every index here shifts.
        var rect = new RectTransform
        {
            AnchorMin = new Vector2(setup[0], setup[1]),
            AnchorMax = new Vector2(setup[2], setup[3]),
            Pivot = new Vector2(setup[4], setup[5]),
            AnchoredPosition = new Vector2(setup[6], setup[7]),
            SizeDelta = new Vector2(setup[8], setup[9]),
        };
        var actual = rect.ComputeRect(Parent, setup[10]);
        Assert.True(Near(actual, new Rect(expected[0], expected[1], expected[2], expected[3])), $"{name}: {actual}");
    }

    [Fact]
    public void Offsets_set_the_corners_against_the_anchors()
    {
        // An off-centre pivot shows whether the offsets really are independent of it, since both
        // the position and the size must be adjusted to keep a corner in place.
        var rect = new RectTransform { Pivot = new Vector2(0.2f, 0.7f) };
        rect.Stretch();
        rect.OffsetMin = new Vector2(20, 10);
        rect.OffsetMax = new Vector2(-30, -40);
        // OffsetMin is read only after OffsetMax was set, so this also proves that setting one
        // corner leaves the other alone.
        Assert.Equal(new Vector2(20, 10), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
        // The parent's corner moves in by (20, 10) to (120, 60), and the size loses both margins:
        // 400 - 20 - 30 = 350 and 300 - 10 - 40 = 250.
        Assert.True(Near(rect.ComputeRect(Parent), new Rect(120, 60, 350, 250)));
    }

    [Fact]
    public void Local_scale_shrinks_around_the_pivot_and_carries_to_children()
    {
        new EngineLoop(new ManualClock());
        Screen.SetSize(800, 600);
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<Canvas>().ScaleFactor = 2f;
        var panel = new SceneObject("panel", canvasObject);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.AnchorMin = panelRect.AnchorMax = panelRect.Pivot = Vector2.Zero;
        // The canvas scale applies to this offset but the panel's own scale does not: 10 units
        // become 20 pixels, not 10.
        panelRect.AnchoredPosition = new Vector2(10, 10);
        panelRect.SizeDelta = new Vector2(100, 50);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = new SceneObject("child", panel);
        var childRect = child.AddComponent<RectTransform>();
        // Anchors and pivot at one, with no position set, pin the child's top-right corner to the
        // panel's at (120, 70); taking off its 20 x 10 size gives (100, 60).
        childRect.AnchorMin = childRect.AnchorMax = Vector2.One;
        childRect.Pivot = Vector2.One;
        childRect.SizeDelta = new Vector2(20, 10);

        // Canvas scale 2, own scale 0.5 about the bottom-left pivot: 100 x 50 units become 100 x 50 pixels.
        Assert.True(Near(panelRect.GetScreenRect(), new Rect(20, 20, 100, 50)), panelRect.GetScreenRect().ToString());
        // The child inherits scale 1 (2 x 0.5) and hangs from the panel's top-right corner.
        Assert.True(Near(childRect.GetScreenRect(), new Rect(100, 60, 20, 10)), childRect.GetScreenRect().ToString());
        // An object without a rect transform fills its parent.
        var filler = new SceneObject("filler", panel);
        Assert.True(Near(UiLayout.ScreenRectOf(filler).Rect, panelRect.GetScreenRect()));
    }

    /// <summary>
    /// Allows under a thousandth of a pixel on each component, because fractions such as 0.2 and
    /// 0.7 have no exact float value and exact equality could fail on rounding alone.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
}

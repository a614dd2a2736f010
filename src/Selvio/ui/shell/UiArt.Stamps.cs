using System.Numerics;
using Engine.Rendering;

// The stamps' pictures: white shapes that take the stamp's colour, drawn as they show in the picture and on the
// stamp picker's buttons.
public static partial class UiArt
{
    /// <summary>The size the stamps are drawn at: a stamp is about a tenth of the picture wide, some 100 pixels.</summary>
    private const int StampPixels = 96;

    private static readonly Dictionary<string, Texture2D> _stamps = new();

    /// <summary>The stamps with a picture of their own, by the symbol table's name; the order they are offered in.</summary>
    public static readonly string[] StampNames = ["Arrow", "Circle", "Check", "Cross", "Exclamation", "Question", "Square", "Star", "Warning", "Stop", "Heart", "Flag", "Number"];

    /// <summary>The picture of the stamp named <paramref name="name"/> (one of <see cref="StampNames"/>).</summary>
    public static Texture2D StampPicture(string name)
    {
        if (_stamps.TryGetValue(name, out var known) && !known.IsDisposed) return known;
        Func<float, float, float> shape = name switch
        {
            "Arrow" => ArrowShape,
            "Circle" => (x, y) => Ring(x, y, 48, 48, 38, 11),
            "Check" => (x, y) => MathF.Max(Segment(x, y, new(20, 50), new(40, 70), 12), Segment(x, y, new(40, 70), new(77, 26), 12)),
            "Cross" => (x, y) => MathF.Max(Segment(x, y, new(22, 22), new(74, 74), 12), Segment(x, y, new(74, 22), new(22, 74), 12)),
            "Exclamation" => (x, y) => MathF.Max(Segment(x, y, new(48, 14), new(48, 58), 14), Disc(x, y, 48, 78, 8)),
            "Question" => QuestionShape,
            "Square" => (_, _) => 1,
            "Star" => (x, y) => Polygon(x, y, Star(48, 50, 44, 18)),
            "Warning" => (x, y) => MathF.Max(Outline(x, y, [new(48, 8), new(90, 84), new(6, 84)], 9),
                MathF.Max(Segment(x, y, new(48, 34), new(48, 58), 9), Disc(x, y, 48, 71, 5.5f))),
            "Stop" => (x, y) => Polygon(x, y, Octagon(48, 48, 44)) * (1 - RoundedRectCoverage(x - 22, y - 41, 52, 14, 3)),
            "Heart" => (x, y) => MathF.Max(MathF.Max(Disc(x, y, 31, 34, 20), Disc(x, y, 65, 34, 20)), Polygon(x, y, [new(13, 42), new(83, 42), new(48, 84)])),
            "Flag" => (x, y) => MathF.Max(Segment(x, y, new(20, 8), new(20, 90), 8), Polygon(x, y, [new(22, 10), new(82, 28), new(22, 48)])),
            // On the picker: the ring with a 1 in it; in the picture the ring holds the stamp's own number.
            "Number" => (x, y) => MathF.Max(Ring(x, y, 48, 48, 38, 11), MathF.Max(Segment(x, y, new(50, 30), new(50, 66), 9),
                MathF.Max(Segment(x, y, new(50, 30), new(40, 38), 8), Segment(x, y, new(40, 66), new(60, 66), 8)))),
            _ => throw new ArgumentException("no picture for the stamp " + name, nameof(name)),
        };
        return _stamps[name] = Draw(StampPixels, StampPixels, shape);
    }

    /// <summary>An arrow whose point lies on the picture's middle, where the stamp is placed, coming from the upper left.</summary>
    private static float ArrowShape(float x, float y)
    {
        var tip = new Vector2(48, 48);
        var back = Vector2.Normalize(new Vector2(-1, -1));
        var shaft = Segment(x, y, tip + back * 14, tip + back * 62, 11);
        var head = Polygon(x, y, [tip, tip + Turn(back, 0.45f) * 34, tip + Turn(back, -0.45f) * 34]);
        return MathF.Max(shaft, head);
    }

    private static float QuestionShape(float x, float y)
    {
        // The hook: the upper part of a ring and its right side down to where the stem begins.
        var hook = y <= 36 || x >= 48 ? Ring(x, y, 48, 32, 18, 11) : 0;
        if (y > 46) hook = 0;
        var stem = MathF.Max(Segment(x, y, new(58, 46), new(48, 54), 11), Segment(x, y, new(48, 54), new(48, 62), 11));
        return MathF.Max(MathF.Max(hook, stem), Disc(x, y, 48, 80, 7));
    }

    private static Vector2 Turn(Vector2 v, float radians) =>
        new(v.X * MathF.Cos(radians) - v.Y * MathF.Sin(radians), v.X * MathF.Sin(radians) + v.Y * MathF.Cos(radians));

    private static Vector2[] Star(float cx, float cy, float outer, float inner) =>
        [.. Enumerable.Range(0, 10).Select(i =>
        {
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            return new Vector2(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        })];

    private static Vector2[] Octagon(float cx, float cy, float r) =>
        [.. Enumerable.Range(0, 8).Select(i => new Vector2(cx + r * MathF.Cos(MathF.PI / 8 + i * MathF.PI / 4), cy + r * MathF.Sin(MathF.PI / 8 + i * MathF.PI / 4)))];

    /// <summary>A filled polygon, anti-aliased over a pixel at its edges.</summary>
    private static float Polygon(float x, float y, Vector2[] points)
    {
        var p = new Vector2(x, y);
        var inside = false;
        var nearest = float.MaxValue;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (a, b) = (points[i], points[j]);
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + ab * t));
        }
        return Edge(inside ? -nearest : nearest);
    }

    /// <summary>A closed polygon's outline as strokes of <paramref name="width"/>.</summary>
    private static float Outline(float x, float y, Vector2[] points, float width)
    {
        var coverage = 0f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++) coverage = MathF.Max(coverage, Segment(x, y, points[j], points[i], width));
        return coverage;
    }
}

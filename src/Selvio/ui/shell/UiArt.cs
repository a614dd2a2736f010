using System.Numerics;
using Engine.Rendering;

/// <summary>
/// The interface's own pictures, drawn when first asked for as simple anti-aliased vector shapes: a
/// rounded panel for nine-slice backgrounds, the product mark used as the watermark, and a few icons.
/// Shapes are white so that an image's colour tints them.
/// </summary>
public static partial class UiArt
{
    private static Sprite? _panel, _circle;
    private static Texture2D? _logo, _menuIcon, _check;

    /// <summary>A white rounded rectangle with 12-pixel corners, sliced so it stretches to any size.</summary>
    public static Sprite RoundedPanel
    {
        get
        {
            if (_panel is { Texture.IsDisposed: false }) return _panel;
            var texture = Draw(32, 32, (x, y) => RoundedRectCoverage(x, y, 32, 32, 12));
            _panel = Sprite.Create(texture);
            _panel.Name = "rounded panel";
            _panel.Border = new Vector4(12, 12, 12, 12);
            return _panel;
        }
    }

    /// <summary>A white disc (toggle knobs, status dots).</summary>
    public static Sprite Circle => _circle is { Texture.IsDisposed: false } ? _circle : _circle = Sprite.Create(Draw(48, 48, (x, y) => Disc(x, y, 24, 24, 23)));

    /// <summary>The product mark: a ring with a dot at its centre and a short bar, on a transparent square (twice as wide as high with the word space).</summary>
    public static Texture2D Logo => _logo is { IsDisposed: false } ? _logo : _logo = Draw(128, 64, (x, y) =>
        MathF.Max(MathF.Max(Ring(x, y, 32, 32, 26, 7), Disc(x, y, 32, 32, 8)), RoundedRectCoverage(x - 68, y - 24, 52, 16, 8)));

    /// <summary>Three bars: the menu button's icon.</summary>
    public static Texture2D MenuIcon => _menuIcon is { IsDisposed: false } ? _menuIcon : _menuIcon = Draw(32, 32, (x, y) =>
        MathF.Max(RoundedRectCoverage(x - 4, y - 6, 24, 4, 2), MathF.Max(RoundedRectCoverage(x - 4, y - 14, 24, 4, 2), RoundedRectCoverage(x - 4, y - 22, 24, 4, 2))));

    /// <summary>A check mark stroke.</summary>
    public static Texture2D Check => _check is { IsDisposed: false } ? _check : _check = Draw(32, 32, (x, y) =>
        MathF.Max(Segment(x, y, new Vector2(6, 16), new Vector2(13, 24), 3), Segment(x, y, new Vector2(13, 24), new Vector2(26, 8), 3)));

    /// <summary>White pixels whose alpha is the shape's coverage at each pixel centre; y counts from the top row.</summary>
    private static Texture2D Draw(int width, int height, Func<float, float, float> coverage)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32);
        var pixels = texture.Pixels;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)Math.Round(Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f) * 255);
            }
        texture.Apply();
        return texture;
    }

    private static float Edge(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Disc(float x, float y, float cx, float cy, float r) => Edge(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);

    private static float Ring(float x, float y, float cx, float cy, float r, float width) =>
        Edge(MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2);

    private static float RoundedRectCoverage(float x, float y, float w, float h, float r)
    {
        // Distance to a rounded box with its corner at the origin.
        var qx = MathF.Abs(x - w / 2) - (w / 2 - r);
        var qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        var inside = MathF.Min(MathF.Max(qx, qy), 0);
        return Edge(outside + inside - r);
    }

    private static float Segment(float x, float y, Vector2 a, Vector2 b, float width)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Edge(Vector2.Distance(p, a + ab * t) - width / 2);
    }
}

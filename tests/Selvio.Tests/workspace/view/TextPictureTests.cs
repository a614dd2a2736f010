using Engine.MonoGameHost;
using SelvioTests.workspace.scene;

namespace SelvioTests.workspace.view;

/// <summary>
/// A peer's texts and numbered stamps as they arrive in its scene packet, drawn by the MonoGame backend into the
/// context's picture (offscreen, in a process of its own): the words stand at the text's place, as wide as the
/// font makes them at the text's size, along its rotation; each numbered stamp shows its own count.
/// </summary>
public class TextPictureTests
{
    private const int Width = 1280, Height = 720;
    private static readonly byte[] Yellow = [255, 230, 0, 255], Red = [230, 40, 40, 255];

    /// <summary>A record of the peer's: the symbol's type, place, rotation (about the view axis), colour and scale; a text's words after it.</summary>
    private static byte[] Record(int type, float x, float y, float turn, byte[] colour, float scale, int order, string? words = null)
    {
        var r = new Bytes().Bool(false).I32(type).I64(1000 + order)
            .I32(2).F32(x, y, 0).F32(0, 0, MathF.Sin(turn / 2), MathF.Cos(turn / 2)).U8(colour).F32(scale).I32(order).I64(0);
        if (words != null) r.Str(words);
        return Bytes.Packet(PacketType.Symbol, r);
    }

    private static byte[] PeerScene(params byte[][] records) => Bytes.Packet(PacketType.SceneManager,
        Bytes.Packet(PacketType.Scene, Bytes.Packet(PacketType.Version, new Bytes().I32(5)),
            Bytes.Packet(PacketType.Participant, new Bytes().I64(SharedViewScene.Peer).F32(0).I32(records.Length), records.SelectMany(r => r).ToArray(), new Bytes().I32(0))),
        Bytes.Packet(PacketType.Chat));

    private static bool IsYellow(byte[] p, int i) => p[i] > 180 && p[i + 1] > 160 && p[i + 2] < 90;

    private static bool IsRed(byte[] p, int i) => p[i] > 150 && p[i + 1] < 110 && p[i + 2] < 110;

    /// <summary>The picture's pixels of a colour inside a scene rectangle (1000 units across the picture, y up from its middle).</summary>
    private static List<(float X, float Y)> Ink((int Width, int Height, byte[] Rgba) picture, Func<byte[], int, bool> colour, float x0, float y0, float x1, float y1)
    {
        var unitsPerPixel = 1000f / picture.Width;
        var found = new List<(float, float)>();
        for (var row = 0; row < picture.Height; row++)
            for (var col = 0; col < picture.Width; col++)
            {
                var (x, y) = ((col + 0.5f) * unitsPerPixel - 500, (picture.Height / 2f - row - 0.5f) * unitsPerPixel);
                if (x < x0 || x > x1 || y < y0 || y > y1) continue;
                if (colour(picture.Rgba, (row * picture.Width + col) * 4)) found.Add((x, y));
            }
        return found;
    }

    /// <summary>
    /// How well the red ink at a numbered stamp's middle matches a line of digits drawn there as the stamp draws its
    /// number: the pixels both have ink over the pixels either has.
    /// </summary>
    private static double Overlap((int Width, int Height, byte[] Rgba) picture, float cx, float cy, Engine.Rendering.TextCoverage digits)
    {
        var aspect = (float)digits.Width / digits.Height;
        var h = MathF.Min(SymbolNumber.DigitsHeight, SymbolNumber.DigitsWidth / aspect) * SymbolTemplates.StampSize;
        var w = h * aspect;
        var unitsPerPixel = 1000f / picture.Width;
        int both = 0, either = 0;
        for (var row = 0; row < picture.Height; row++)
            for (var col = 0; col < picture.Width; col++)
            {
                var (x, y) = ((col + 0.5f) * unitsPerPixel - 500, (picture.Height / 2f - row - 0.5f) * unitsPerPixel);
                var (gx, gy) = ((int)((x - (cx - w / 2)) / w * digits.Width), (int)((cy + h / 2 - y) / h * digits.Height));
                if (gx < 0 || gy < 0 || gx >= digits.Width || gy >= digits.Height) continue;
                var ink = digits.Alpha[gy * digits.Width + gx] > 127;
                var red = IsRed(picture.Rgba, (row * picture.Width + col) * 4);
                if (ink || red) either++;
                if (ink && red) both++;
            }
        return either == 0 ? 0 : (double)both / either;
    }

    [Fact]
    public void A_peers_texts_and_numbered_stamps_are_drawn_into_the_picture_at_their_place_size_and_rotation()
    {
        const float Scale = 2;
        var scene = PeerScene(
            Record(10, -450, -150, 0, Yellow, Scale, 1, "Valve 3"),
            Record(10, 80, 40, MathF.PI / 2, Yellow, Scale, 2, "Valve 3"),
            Record(9, 250, -220, 0, Red, 1, 3),
            Record(9, 400, -220, 0, Red, 1, 4));
        var (_, picture) = SharedViewWindowTests.RunOffscreen(Width, Height, scene, fromPeer: true);
        Assert.Equal(4f / 3, (float)picture.Width / picture.Height, 2);

        // The words, as wide as the font draws them at the text's size: from the text's place to the right.
        using var fonts = new FontCache(DesktopHostOptions.DefaultFontPath);
        var line = fonts.Rasterize("Valve 3", SymbolText.EmPixels);
        var wide = line.Width * SymbolText.EmUnits / SymbolText.EmPixels * Scale;
        var flat = Ink(picture, IsYellow, -499, -300, -1, -1);
        Assert.True(flat.Count > 2000, "the flat text has " + flat.Count + " yellow pixels");
        Assert.InRange(flat.Min(p => p.X), -452, -435);
        Assert.InRange(flat.Max(p => p.X), -450 + wide - 25, -450 + wide + 2);
        Assert.InRange(flat.Average(p => p.Y), -150 - 20, -150 + 20);

        // Turned a quarter, the same words stand upright from their place.
        var turned = Ink(picture, IsYellow, 1, -374, 180, 374);
        Assert.True(turned.Count > 2000, "the turned text has " + turned.Count + " yellow pixels");
        var (across, along) = (turned.Max(p => p.X) - turned.Min(p => p.X), turned.Max(p => p.Y) - turned.Min(p => p.Y));
        Assert.True(along > 3 * across, $"the turned text is {across} across and {along} along");
        Assert.InRange(along, wide - 30, wide + 4);

        // Each numbered stamp's ring holds its number: the ink inside it is the font's 1 in the first and 2 in the second.
        var (one, two) = (fonts.Rasterize("1", SymbolText.EmPixels), fonts.Rasterize("2", SymbolText.EmPixels));
        var first = (Ones: Overlap(picture, 250, -220, one), Twos: Overlap(picture, 250, -220, two));
        var second = (Ones: Overlap(picture, 400, -220, one), Twos: Overlap(picture, 400, -220, two));
        Assert.True(first.Ones > 0.6 && first.Ones > first.Twos + 0.2, $"the first stamp matches 1 by {first.Ones:0.00} and 2 by {first.Twos:0.00}");
        Assert.True(second.Twos > 0.6 && second.Twos > second.Ones + 0.2, $"the second stamp matches 2 by {second.Twos:0.00} and 1 by {second.Ones:0.00}");
    }
}

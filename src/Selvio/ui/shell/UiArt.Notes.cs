/*
 * Draws the rounded outline on first use and keeps its sprite until the texture is disposed.
 */
using System.Numerics;
using Engine.Rendering;

public static partial class UiArt
{
    private static Sprite? _outline;

    /// <summary>The outline of <see cref="RoundedPanel"/>, 3 pixels wide, sliced alike: selection and deletion borders.</summary>
    public static Sprite RoundedOutline
    {
        get
        {
            if (_outline is { Texture.IsDisposed: false }) return _outline;
            // The inner shape is inset by 3 with radius 12 - 3 = 9, so the border stays equally
            // wide round the corners.
            var texture = Draw(32, 32, (x, y) => MathF.Max(0, RoundedRectCoverage(x, y, 32, 32, 12) - RoundedRectCoverage(x - 3, y - 3, 26, 26, 9)));
            _outline = Sprite.Create(texture);
            _outline.Name = "rounded outline";
            _outline.Border = new Vector4(12, 12, 12, 12);
            return _outline;
        }
    }
}

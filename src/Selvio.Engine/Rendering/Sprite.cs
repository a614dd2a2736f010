namespace Engine.Rendering;

/// <summary>
/// A region of a texture drawn as one picture. <see cref="Rect"/> is in texture pixels with its origin at
/// the bottom-left corner of the texture, like every other rectangle of the UI.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || rect.XMin < 0 || rect.YMin < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rect {rect} outside the {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
    }

    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height));

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public string Name { get; set; } = "";

    /// <summary>
    /// Nine-slice borders in texture pixels (left, bottom, right, top): a sliced image keeps these corners at
    /// their size and stretches only the middle.
    /// </summary>
    public System.Numerics.Vector4 Border { get; set; }

    /// <summary>The region in normalised texture coordinates (0..1, origin bottom-left).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}

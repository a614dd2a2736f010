using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum UiDrawKind
{
    /// <summary>A rectangle filled with the colour, or with the texture region tinted by it.</summary>
    Quad,

    /// <summary>One line of text; <see cref="UiDrawCommand.Rect"/> is its line box.</summary>
    Text,
}

/// <summary>
/// One thing a backend draws. Unlike the layout, commands are in backend terms: pixels with the origin at
/// the top-left and y growing downwards; <see cref="Uv"/> is normalised with v = 0 at the texture's first
/// (top) row, a negative width or height meaning mirrored. <see cref="Color"/> already carries the alpha
/// of the canvas groups above. With <see cref="Clipped"/> nothing outside <see cref="Clip"/> (same space)
/// is drawn. <see cref="Rotation"/> (radians, clockwise on screen) turns the quad around <see cref="Origin"/>
/// (a point of the screen).
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Rect Rect,
    Color Color,
    Texture2D? Texture,
    Rect Uv,
    string? Text,
    float FontSize,
    bool Clipped = false,
    Rect Clip = default,
    float Rotation = 0f,
    Vector2 Origin = default);

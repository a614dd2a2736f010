namespace Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public RectOffset(float left, float right, float top, float bottom) => (Left, Right, Top, Bottom) = (left, right, top, bottom);

    public float Left, Right, Top, Bottom;

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

using Workspace;

/// <summary>
/// Least form until the drawn lines land: the pen kind of the symbol table (its stroke record and drawing come
/// with the line kinds). An eraser pen removes instead of drawing.
/// </summary>
public class MultiLine3D : Symbol
{
    public bool eraser;
}

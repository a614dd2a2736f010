using Workspace;

/// <summary>
/// Least form until the pen symbol is built on the line feed and codecs: the pen kind of the symbol table
/// (its stroke record and drawing come with it). An eraser pen removes instead of drawing.
/// </summary>
public class SymbolDrawing3D : Symbol
{
    public bool eraser;
}

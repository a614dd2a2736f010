namespace Workspace;

// Minimal stand-in until the workspace lands: the tool description an annotation tool toggle holds.
public class Symbol
{
    public int symbolId;
    public Rgba32 color = new(255, 255, 255, 255);
}

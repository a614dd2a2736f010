using Engine.Rendering;

/// <summary>A named flag image of the language list.</summary>
public class FlagSprite
{
    public string name = "";
    public Texture2D? texture;
}

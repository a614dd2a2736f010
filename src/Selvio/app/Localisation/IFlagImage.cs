/// <summary>The image widget that shows a language's flag.</summary>
public interface IFlagImage
{
    FlagSprite? sprite { get; set; }

    void Refresh();
}

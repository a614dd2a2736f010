using Engine;
using Engine.UI;

/// <summary>A bare text label for the translation tests.</summary>
public class TestLabel : Behaviour, ITextLabel
{
    public string text { get; set; } = "";
}

using Engine.UI;

/// <summary>An engine label as the text target of <see cref="UserFacingText.DisplayText(ITextLabel, string?, string[])"/>.</summary>
public sealed class LabelText(Label label) : ITextLabel
{
    public string text
    {
        get => label.Text;
        set => label.Text = value;
    }
}

using Engine;
using Engine.UI;

// Least form until the interface shell lands: an engine label as the target of translated user texts.
public sealed class UiTextLabel : Behaviour, ITextLabel
{
    public Label? label;
    private string _text = "";

    public string text
    {
        get => _text;
        set
        {
            _text = value;
            if (label != null) label.Text = value;
        }
    }
}

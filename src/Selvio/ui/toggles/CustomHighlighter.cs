using Engine;
using Engine.UI;

/// <summary>Marks the last clicked item of a set: a click gives the previous one its normal colour and this one the highlight.</summary>
public class CustomHighlighter : Behaviour, IPointerClickHandler
{
    public static CustomHighlighter? previous;
    public Graphic? graphic;
    public Color highlighted = Color.White;
    public Color normal = Color.White;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (previous is { graphic: { } old }) old.Color = normal;
        if (graphic != null) graphic.Color = highlighted;
        previous = this;
    }
}

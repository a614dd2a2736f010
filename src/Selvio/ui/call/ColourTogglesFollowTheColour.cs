using Engine;
using Engine.UI;

/// <summary>The swatch of the colour the next annotation takes is lit: picking a tool brings back the colour last chosen for it.</summary>
public sealed class ColourTogglesFollowTheColour : Behaviour
{
    public (Toggle toggle, Rgba32 colour)[] toggles = [];

    protected override void OnUpdate()
    {
        var selected = UiEventColorClass.selectedColor;
        foreach (var (toggle, colour) in toggles)
        {
            bool on = colour.Equals(selected);
            if (toggle.IsOn != on) toggle.SetIsOnWithoutNotify(on);
        }
    }
}

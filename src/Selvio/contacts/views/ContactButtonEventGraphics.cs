using Engine;
using Engine.Rendering;
using XmlAddressbook;

/// <summary>The call-event icon of a contact row for one event status.</summary>
public class ContactButtonEventGraphics
{
    public EventStatus contactEventStatus;
    public Color color = Color.White;
    public Sprite? icon;
}

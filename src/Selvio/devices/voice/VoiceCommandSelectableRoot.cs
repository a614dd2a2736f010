using Engine;
using Engine.UI;

/// <summary>Marks a panel whose voice commands answer only while its toggle is on.</summary>
public sealed class VoiceCommandSelectableRoot : Behaviour
{
    public Toggle? toggle;
}

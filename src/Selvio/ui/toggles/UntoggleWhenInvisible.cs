using Engine;
using Engine.UI;

/// <summary>Switches a toggle off (with notification) when its object is deactivated.</summary>
public class UntoggleWhenInvisible : Behaviour
{
    public Toggle? toggle;

    protected override void OnDeactivate()
    {
        if (toggle != null) toggle.IsOn = false;
    }
}

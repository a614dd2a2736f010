using Engine;
using Engine.UI;

/// <summary>Flips a toggle silently (bound to a button or key in the scene).</summary>
public class ForceToggleState : Behaviour
{
    public Toggle? toggleToForce;

    public void ForceToggle()
    {
        if (toggleToForce != null) ToggleStateSilent.SetValue(toggleToForce, !toggleToForce.IsOn);
    }
}

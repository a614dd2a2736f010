using Engine;
using Engine.UI;

/// <summary>Shows the on or the off image of the toggle on its object.</summary>
public class AnimateToggleImageClass : Behaviour
{
    public Image? imageTrue, imageFalse;
    public Toggle? toggle;

    protected override void OnStart() => toggle ??= GetComponent<Toggle>();

    public void triggerAnimateToggleImageFunction()
    {
        var on = (toggle ??= GetComponent<Toggle>())?.IsOn ?? false;
        AnimateButtonImageClass.SetEnabled(imageTrue, on);
        AnimateButtonImageClass.SetEnabled(imageFalse, !on);
    }
}

using Engine;
using Engine.UI;

/// <summary>Shows one of three images for states 1 to 3 and plays its swoosh on every call.</summary>
public class AnimateButtonMultiStatesClass : Behaviour
{
    public Image? imageState1, imageState2, imageState3;
    public EntrySound? swoosh;

    public void animateButtonMultiStatesFunction(int state)
    {
        if (state is >= 1 and <= 3)
        {
            AnimateButtonImageClass.SetEnabled(imageState1, state == 1);
            AnimateButtonImageClass.SetEnabled(imageState2, state == 2);
            AnimateButtonImageClass.SetEnabled(imageState3, state == 3);
        }
        swoosh?.Play();
    }
}

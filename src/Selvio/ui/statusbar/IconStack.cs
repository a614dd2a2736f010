using Engine.Rendering;
using Engine.UI;

namespace QOV.StatusBar;

/// <summary>One indicator of the status bar: an image that shows one sprite of its stack.</summary>
public sealed class IconStack : Engine.Behaviour
{
    public Sprite[] icons = [];
    public Image? imageToModify;

    public void SetIcon(int index)
    {
        if (imageToModify != null && index >= 0 && index < icons.Length) imageToModify.Sprite = icons[index];
    }
}

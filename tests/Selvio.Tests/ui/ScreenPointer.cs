using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioTests.ui;

/// <summary>A mouse over the main scene's screens: finds where an object is drawn and clicks there, a frame for each edge.</summary>
internal sealed class ScreenPointer(ManualInputSource input, EngineLoop loop)
{
    /// <summary>What a drawn frame does first: the layout, so rectangles read afterwards are the ones on screen.</summary>
    public static Rect OnScreen(SceneObject obj)
    {
        new UiDrawList().Build(ApproximateTextMeasurer.Instance);
        return obj.GetComponent<RectTransform>()!.GetScreenRect();
    }

    public void Click(Vector2 at)
    {
        input.MousePosition = at;
        input.PressMouse();
        loop.RunFrames(1);
        input.ReleaseMouse();
        loop.RunFrames(1);
    }
}

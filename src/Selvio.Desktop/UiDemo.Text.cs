using Engine;

namespace SelvioDesktop;

public static partial class UiDemo
{
    private static void BuildTextPage(SceneObject page)
    {
        TextFitSamples(page);
    }
}

/*
 * Gives the lists page an empty builder that adds nothing.
 */
using Engine;

namespace SelvioDesktop;

public static partial class UiDemo
{
    private static void BuildListsPage(SceneObject page)
    {
    }
}

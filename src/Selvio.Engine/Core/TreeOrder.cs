/*
 * Compares two objects by their root-to-object paths: the first level where these differ decides,
 * by position in the shared sibling list. Paths and indices are recomputed on each call, so
 * sorting many objects costs more with depth and sibling count.
 */
namespace Engine;

/// <summary>Orders scene objects as a depth-first walk of the scene meets them (roots in their order).</summary>
public static class TreeOrder
{
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        var pathA = Path(a);
        var pathB = Path(b);
        for (var i = 0; i < Math.Min(pathA.Count, pathB.Count); i++)
        {
            if (pathA[i] == pathB[i]) continue;
            // The nodes before i are equal, so both candidates share the parent at i - 1.
            var siblings = i == 0 ? Scene.Roots : pathA[i - 1].Children;
            return IndexOf(siblings, pathA[i]).CompareTo(IndexOf(siblings, pathB[i]));
        }
        // One path is a prefix of the other: the ancestor, with the shorter path, comes first.
        return pathA.Count.CompareTo(pathB.Count);
    }

    private static List<SceneObject> Path(SceneObject obj)
    {
        var path = new List<SceneObject>();
        for (var node = obj; node != null; node = node.Parent) path.Add(node);
        path.Reverse();
        return path;
    }

    private static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject obj)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == obj) return i;
        return -1;
    }
}

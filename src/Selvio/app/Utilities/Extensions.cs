using Engine;

/// <summary>Small helpers over lists and scene components.</summary>
public static class Extensions
{
    /// <summary>The component of type T on <paramref name="g"/>, added when it has none.</summary>
    public static T Component<T>(this SceneObject g) where T : Engine.Component, new() =>
        g.GetComponent<T>() ?? g.AddComponent<T>();

    /// <summary>
    /// The components of type T on the component's object and its active descendants, in a list
    /// shared per type that is valid until the next call for the same T.
    /// </summary>
    public static List<T> GetComponentsInChildrenNonAlloc<T>(this Engine.Component component) where T : class
    {
        List<T> list = Temp<T>.list;
        list.Clear();
        foreach (T found in component.Owner.GetComponentsInChildren<T>(includeInactive: false))
            list.Add(found);
        return list;
    }

    /// <summary>Index of the first item matching <paramref name="predicate"/>, or no value.</summary>
    public static int? IndexOf<T>(this IList<T> items, Func<T, bool> predicate)
    {
        // The count is read again each step: the predicate may change the list.
        for (int i = 0; i < items.Count; i++)
        {
            if (predicate(items[i]))
                return i;
        }
        return null;
    }
}

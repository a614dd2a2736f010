/// <summary>Small helpers over lists and scene components.</summary>
public static class Extensions
{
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

/// <summary>Text-to-enumeration conversion with one cached name map per enumeration type.</summary>
public static class EnumParseFast
{
    /// <summary>
    /// Each value is a Dictionary&lt;string, T&gt; for the T in its key, hence the cast on reading.
    /// </summary>
    private static readonly Dictionary<Type, object> dicEnum = new();

    public static T ToEnum<T>(string value) where T : struct, Enum
    {
        if (!dicEnum.TryGetValue(typeof(T), out object? boxed))
        {
            var map = new Dictionary<string, T>(10);
            dicEnum[typeof(T)] = map;
            string[] enumNames = Enum.GetNames<T>();
            // GetNames and GetValues order alike, by unsigned value, so index i pairs them.
            T[] values = Enum.GetValues<T>();
            for (int i = 0; i < values.Length; i++)
                map[enumNames[i]] = values[i];
            boxed = map;
        }
        var names = (Dictionary<string, T>)boxed;
        if (names.TryGetValue(value, out T found))
            return found;
        // Text that is no exact name, such as "1" or "A, B", is parsed here; unknown text throws.
        return Enum.Parse<T>(value);
    }
}

/// <summary>A dictionary whose read of a missing key makes, stores and returns a new value.</summary>
public class ExtendedDictionary<TKey, TValue> : Dictionary<TKey, TValue>
    where TKey : notnull
    where TValue : new()
{
    public ExtendedDictionary() { }

    public new TValue this[TKey key]
    {
        get
        {
            if (TryGetValue(key, out TValue? value))
                return value;
            var made = new TValue();
            base[key] = made;
            return made;
        }
        set
        {
            try
            {
                base[key] = value;
            }
            catch (ArgumentException)
            {
                // A null key: writing never reports a failure.
            }
        }
    }
}

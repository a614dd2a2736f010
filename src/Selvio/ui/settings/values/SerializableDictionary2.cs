/*
 * Pairs Keys[i] with Values[i], so both lists must grow together and stay in the same order. The
 * indexer, Add and the lookups find a key's position through IndexOf, which keeps keys unique as
 * long as the public lists aren't changed directly. The settings walk writes through the indexer
 * and reads through TryGetValue.
 */
using System.Collections;
using System.Text.Json.Serialization;

/// <summary>
/// String-keyed table stored as two parallel lists; linear lookups (a few dozen settings), insertion order
/// kept, nothing ever removed.
/// </summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverterFactory))]
public class SerializableDictionary2<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
{
    public List<TKey> Keys = new();
    public List<TValue> Values = new();

    public TValue this[TKey key]
    {
        get
        {
            int i = IndexOf(key);
            if (i < 0) throw new IndexOutOfRangeException("key not found");
            return Values[i];
        }
        // Overwrites in place, so saving a setting again keeps its position; Add throws on the
        // same key instead.
        set
        {
            int i = IndexOf(key);
            if (i >= 0)
            {
                Values[i] = value;
                return;
            }
            Keys.Add(key);
            Values.Add(value);
        }
    }

    public void Add(TKey key, TValue value)
    {
        if (IndexOf(key) >= 0) throw new ArgumentException("key already exists");
        Keys.Add(key);
        Values.Add(value);
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        int i = IndexOf(key);
        // The public lists can differ in length: a key without a value at its index counts as
        // missing here, though ContainsKey still returns true.
        if (i < 0 || i >= Values.Count)
        {
            value = default!;
            return false;
        }
        value = Values[i];
        return true;
    }

    public bool ContainsKey(TKey key) => IndexOf(key) >= 0;

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        // Length read at every step: entries appended while enumerating are visited.
        for (int i = 0; i < Keys.Count; i++) yield return new KeyValuePair<TKey, TValue>(Keys[i], Values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(TKey key)
    {
        var comparer = EqualityComparer<TKey>.Default;
        for (int i = 0; i < Keys.Count; i++)
        {
            if (comparer.Equals(Keys[i], key)) return i;
        }
        return -1;
    }
}

/// <summary>
/// Names the string-to-int form of SerializableDictionary2 as a non-generic type, with no behaviour
/// of its own.
/// </summary>
public class IntDictionary : SerializableDictionary2<string, int> { }

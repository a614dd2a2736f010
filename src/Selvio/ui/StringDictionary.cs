/// <summary>
/// Fixes the generic serializable dictionary to string keys and string values.
/// </summary>
public class StringDictionary : SerializableDictionary2<string, string> { }

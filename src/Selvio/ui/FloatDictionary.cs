/// <summary>
/// Binds SerializableDictionary2 to string keys and float values; a change to that base changes
/// this type too.
/// </summary>
public class FloatDictionary : SerializableDictionary2<string, float> { }

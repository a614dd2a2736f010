/// <summary>
/// Fixes SerializableDictionary2 to string keys and bool values, adding no members, so all
/// behaviour is inherited.
/// </summary>
public class BoolDictionary : SerializableDictionary2<string, bool> { }

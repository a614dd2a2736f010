/// <summary>
/// Maps string keys to CustomFieldData values purely through the inherited SerializableDictionary2;
/// the body is empty.
/// </summary>
public class CustomFieldDataDictionary : SerializableDictionary2<string, CustomFieldData> { }

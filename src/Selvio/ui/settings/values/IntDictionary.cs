/*
 * Holds int settings; with a RangeAttribute of 0 to 10, a stored 15 loads as 10.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(SerializableDictionaryJsonConverterFactory))]
public class IntDictionary : SerializableDictionary2<string, int> { }

/*
 * Holds values of fields declared exactly bool, which the settings walk looks up on load.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(SerializableDictionaryJsonConverterFactory))]
public class BoolDictionary : SerializableDictionary2<string, bool> { }

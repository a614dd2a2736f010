/*
 * Closes the generic dictionary over strings and binds its JSON converter.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(SerializableDictionaryJsonConverterFactory))]
public class StringDictionary : SerializableDictionary2<string, string> { }

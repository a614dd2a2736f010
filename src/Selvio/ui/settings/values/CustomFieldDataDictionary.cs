/*
 * Holds whole value records; on load the walk reattaches the row template, which isn't stored.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(SerializableDictionaryJsonConverterFactory))]
public class CustomFieldDataDictionary : SerializableDictionary2<string, CustomFieldData> { }

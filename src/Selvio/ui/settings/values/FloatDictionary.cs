/*
 * Holds float settings; the walk clamps a loaded value if its field has a RangeAttribute.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(SerializableDictionaryJsonConverterFactory))]
public class FloatDictionary : SerializableDictionary2<string, float> { }

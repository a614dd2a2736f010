/*
 * Matches and converts the generic dictionary and the types derived from it. CanConvert looks for
 * that base in a type's ancestry, CreateConverter takes the key and value types from it and builds
 * the nested Converter by reflection, and that converter reads and writes the two lists. The lists
 * themselves go back through the serializer with the caller's options.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Writes a <see cref="SerializableDictionary2{TKey,TValue}"/> as its two lists {"Keys":[..],"Values":[..]},
/// the stored form; without it the serializer would see an enumerable and write an array of pairs.
/// </summary>
public sealed class SerializableDictionaryJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert)
    {
        for (var t = typeToConvert; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializableDictionary2<,>)) return true;
        }
        return false;
    }

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // Needs a type CanConvert accepted: with no such base the walk runs into null and throws.
        var t = typeToConvert;
        while (!(t!.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializableDictionary2<,>))) t = t.BaseType;
        var args = t.GetGenericArguments();
        // StringDictionary yields a Converter over StringDictionary, string and string, so Read
        // creates the derived type, not its base.
        var converterType = typeof(Converter<,,>).MakeGenericType(typeToConvert, args[0], args[1]);
        return (JsonConverter)Activator.CreateInstance(converterType)!;
    }

    private sealed class Converter<TDict, TKey, TValue> : JsonConverter<TDict>
        where TDict : SerializableDictionary2<TKey, TValue>, new()
    {
        public override TDict Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("dictionary must be an object");
            var result = new TDict();
            // Deserialize and Skip consume nested objects whole, so an EndObject seen here closes
            // the dictionary itself.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("dictionary member expected");
                string name = reader.GetString()!;
                reader.Read();
                // Names match by exact case; a JSON null becomes an empty list, and a repeated
                // member replaces the earlier one.
                if (name == "Keys") result.Keys = JsonSerializer.Deserialize<List<TKey>>(ref reader, options) ?? new();
                else if (name == "Values") result.Values = JsonSerializer.Deserialize<List<TValue>>(ref reader, options) ?? new();
                else reader.Skip();
            }
            return result;
        }

        public override void Write(Utf8JsonWriter writer, TDict value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("Keys");
            JsonSerializer.Serialize(writer, value.Keys, options);
            writer.WritePropertyName("Values");
            JsonSerializer.Serialize(writer, value.Values, options);
            writer.WriteEndObject();
        }
    }
}

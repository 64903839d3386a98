using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrel;

/// <summary>
/// Writes the maps of the module documents (text keys) with their keys in ordinal order, so that a map
/// filled in any order gives the same bytes. Reading is the mapper's own and keeps the document's order.
/// </summary>
sealed class SortedKeysConverter : JsonConverterFactory
{
    public override bool CanConvert(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string);

    public override JsonConverter CreateConverter(Type type, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Sorted<>).MakeGenericType(type.GetGenericArguments()[1]))!;

    sealed class Sorted<TValue> : JsonConverter<Dictionary<string, TValue>>
    {
        public override Dictionary<string, TValue>? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options) =>
            JsonSerializer.Deserialize<Dictionary<string, TValue>>(ref reader, ModuleJson.ReadOptions);

        public override void Write(Utf8JsonWriter writer, Dictionary<string, TValue> value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var key in value.Keys.Order(StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                JsonSerializer.Serialize(writer, value[key], options);
            }
            writer.WriteEndObject();
        }
    }
}

using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON of plain records: their public instance fields, in declaration order, and nothing else.
/// Reading maps keys to fields by name; a missing key keeps the value the constructor gave.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnlyInDeclarationOrder } },
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Writes the text <see cref="ToJson"/> gives into <paramref name="writer"/> (one without indenting, as UTF-8).</summary>
    public static void Write<T>(Utf8JsonWriter writer, T record) => JsonSerializer.Serialize(writer, record, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on text that is not such a record.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("the text holds null, not a record");

    private static void FieldsOnlyInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        var keep = info.Properties
            .Where(p => p.AttributeProvider is FieldInfo { IsPublic: true, IsStatic: false })
            .OrderBy(p => ((FieldInfo)p.AttributeProvider!).MetadataToken)
            .ToList();
        info.Properties.Clear();
        foreach (var p in keep)
        {
            info.Properties.Add(p);
        }
    }
}

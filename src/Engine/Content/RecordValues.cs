// Values read out of a content record (a sprite, material or shader entry, a scene document): each
// read names the field it reads, so a record holding a null, a text where a number belongs or a list
// of the wrong length is refused with one line that says which field, never with a null-reference
// error that says nothing. Relies on: System.Text.Json's nodes. Leaves out: value conversions beyond
// numbers and texts (the serializer reads component fields).
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

internal static class RecordValues
{
    /// <summary>A number; <see cref="FormatException"/> naming <paramref name="field"/> for anything else.</summary>
    internal static float Number(JsonNode? node, string field)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<float>(out var f))
            return f;
        throw new FormatException(field + " is " + Describe(node) + ", not a number");
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers.</summary>
    internal static float[] Numbers(JsonNode? node, int count, string field)
    {
        if (node is not JsonArray a || a.Count != count)
            throw new FormatException(field + " is " + Describe(node) + ", not a list of " + count + " numbers");
        var f = new float[count];
        for (var i = 0; i < count; i++)
            f[i] = Number(a[i], field + "[" + i + "]");
        return f;
    }

    /// <summary>A text.</summary>
    internal static string Text(JsonNode? node, string field)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            return v.GetValue<string>();
        throw new FormatException(field + " is " + Describe(node) + ", not a text");
    }

    /// <summary>A list of texts; null when the field is absent.</summary>
    internal static IEnumerable<string>? Texts(JsonNode? node, string field)
    {
        if (node is null)
            return null;
        if (node is not JsonArray a)
            throw new FormatException(field + " is " + Describe(node) + ", not a list of texts");
        var list = new string[a.Count];
        for (var i = 0; i < a.Count; i++)
            list[i] = Text(a[i], field + "[" + i + "]");
        return list;
    }

    static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray a => "a list of " + a.Count,
        JsonObject => "an object",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a true/false value",
            _ => "a value",
        },
        _ => "a value",
    };
}

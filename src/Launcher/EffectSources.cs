// The game's particle effects as content sources: effects.json beside the other sources holds the
// textures and materials the effects draw with and the effects themselves, each a named list of
// components (the legacy particle components and engine particle systems, with their stored fields)
// and optional children:
//   { "textures": [ ...as textures.json... ], "materials": [ ...as shaders.json's materials... ],
//     "effects": [ { "name", "components": [ { "type", "fields" } ], "children": [...] } ] }
// A scene object that names an effect ({ "name", "position", "effect": "Fireflies" }) gets the effect's
// components ahead of its own and the effect's children beside its own: the converter writes them into
// the scene's bundle as stored components, as converted legacy content holds them. A stored value
// { "$material": "<name>" } stands for a material of the resources bundle.
//
// The file is optional: content without effects converts as before.
using System.Text.Json.Nodes;

namespace VeyPort.Launcher;

/// <summary>Reads effects.json and puts its effects into the scenes that name them.</summary>
internal static class EffectSources
{
    internal const string FileName = "effects.json";

    /// <summary>The effects of <paramref name="folder"/> by name, after adding their textures and materials to the lists (empty without the file).</summary>
    internal static Dictionary<string, JsonObject> Read(string folder, List<TextureSource> textures, List<MaterialSource> materials, IReadOnlyList<ShaderSource> shaders)
    {
        var effects = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            return effects;
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException(FileName + ": not a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException(FileName + ": " + e.Message, e);
        }
        foreach (var t in Entries(root, "textures"))
            textures.Add(GameContent.ReadTexture(t, FileName));
        foreach (var m in Entries(root, "materials"))
            materials.Add(GameContent.ReadMaterial(m, FileName, shaders, textures));
        foreach (var e in Entries(root, "effects"))
        {
            var name = (e["name"] as JsonValue)?.TryGetValue<string>(out var n) == true && n.Length > 0 ? n : throw new InvalidDataException(FileName + ": an effect has no name");
            if (e["components"] is not JsonArray comps || comps.Count == 0)
                throw new InvalidDataException(FileName + ": effect " + name + " has no components");
            foreach (var c in comps)
                if (c is not JsonObject co || (co["type"] as JsonValue)?.TryGetValue<string>(out _) != true)
                    throw new InvalidDataException(FileName + ": a component of effect " + name + " has no type");
            if (!effects.TryAdd(name, e))
                throw new InvalidDataException(FileName + ": effect " + name + " is listed twice");
        }
        return effects;
    }

    /// <summary>Replaces each object's "effect" with the effect's components and children, through the whole tree.</summary>
    internal static void Expand(JsonArray objects, IReadOnlyDictionary<string, JsonObject> effects, string label)
    {
        foreach (var node in objects)
        {
            if (node is not JsonObject o)
                continue;
            if (o["effect"] is JsonNode ref_)
            {
                var name = (ref_ as JsonValue)?.TryGetValue<string>(out var s) == true ? s : throw new InvalidDataException(label + ": an effect is named by a text");
                if (!effects.TryGetValue(name, out var effect))
                    throw new InvalidDataException(label + ": " + o["name"] + " names a missing effect " + name);
                o.Remove("effect");
                var comps = new JsonArray();
                foreach (var c in (JsonArray)effect["components"]!)
                    comps.Add(c!.DeepClone());
                if (o["components"] is JsonArray own)
                    foreach (var c in own)
                        comps.Add(c?.DeepClone());
                o["components"] = comps;
                if (effect["children"] is JsonArray kids)
                {
                    var children = o["children"] as JsonArray ?? new JsonArray();
                    foreach (var k in kids)
                        children.Add(k!.DeepClone());
                    o["children"] = children;
                }
            }
            if (o["children"] is JsonArray mine)
                Expand(mine, effects, label);
        }
    }

    /// <summary>Every "$material" in <paramref name="node"/> names a material of the content.</summary>
    internal static void CheckMaterials(JsonNode? node, IReadOnlyList<MaterialSource> materials, string label) =>
        GameContent.CheckReferences(node, "$material", "the material's name", label, name =>
        {
            if (materials.All(m => m.Name != name))
                throw new InvalidDataException(label + ": a reference to a missing material " + name);
        });

    static IEnumerable<JsonObject> Entries(JsonObject root, string key)
    {
        if (root[key] is null)
            yield break;
        if (root[key] is not JsonArray a)
            throw new InvalidDataException(FileName + ": " + key + " must be a list");
        foreach (var n in a)
            yield return n as JsonObject ?? throw new InvalidDataException(FileName + ": an entry of " + key + " is not an object");
    }
}

// Scene objects from their JSON sources, as the converter writes them into scenes and templates.
//
// A source object is { "name", "position", "scale", "active", "layer", "components": [ { "type",
// "enabled", "fields" } ], "children": [...] }. Every component becomes a missing-script slot that keeps
// its type name and stored values, so the launcher needs none of the game's types: the engine resolves
// the names when the bundle is loaded inside the app. The objects are templates (in no scene); the
// caller destroys them once the bundle is written.
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Objects;

namespace VeyPort.Launcher;

/// <summary>Makes template scene objects from source JSON.</summary>
internal static class StoredObjects
{
    /// <summary>
    /// Makes the object <paramref name="o"/> (and its children) under <paramref name="parent"/>; each
    /// object made is added to <paramref name="made"/>. <paramref name="fields"/>, when given, may
    /// rewrite each component's stored values (a copy) before they are kept.
    /// </summary>
    /// <exception cref="InvalidDataException">a malformed source; <paramref name="label"/> names it.</exception>
    internal static SceneObject Make(JsonObject o, SceneObject? parent, string label, List<EngineObject> made, Action<JsonObject>? fields = null)
    {
        var name = o["name"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : throw new InvalidDataException(label + ": an object has no name");
        var so = SceneObject.CreateTemplate(name);
        made.Add(so);
        if (parent is not null)
            so.Transform.SetParent(parent.Transform, false);
        if (o["position"] is JsonArray p)
            so.Transform.LocalPosition = Vector(p, label);
        if (o["scale"] is JsonArray sc)
            so.Transform.LocalScale = Vector(sc, label);
        if (o["active"] is JsonValue active && active.TryGetValue<bool>(out var on))
            so.SetActive(on);
        if (o["layer"] is JsonValue layer && layer.TryGetValue<int>(out var l))
            so.Layer = l is >= 0 and <= 31 ? l : throw new InvalidDataException(label + ": layer " + l + " is not 0 to 31");
        if (o["components"] is JsonArray comps)
        {
            foreach (var c in comps.OfType<JsonObject>())
            {
                var slot = (MissingScript)so.AddComponent(typeof(MissingScript));
                slot.TypeName = c["type"] is JsonValue t && t.TryGetValue<string>(out var type) ? type : throw new InvalidDataException(label + ": a component of " + name + " has no type");
                slot.WasEnabled = c["enabled"] is not JsonValue en || !en.TryGetValue<bool>(out var e) || e;
                var stored = c["fields"] is JsonObject f ? (JsonObject)f.DeepClone() : new JsonObject();
                fields?.Invoke(stored);
                slot.StoredJson = stored.ToJsonString();
            }
        }
        if (o["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>())
                Make(k, so, label, made, fields);
        return so;
    }

    static Vector3 Vector(JsonArray a, string label)
    {
        if (a.Count is < 2 or > 3)
            throw new InvalidDataException(label + ": a position or scale has 2 or 3 numbers");
        var v = a.Select(n => (n as JsonValue)?.TryGetValue<float>(out var f) == true ? f : throw new InvalidDataException(label + ": not a number in a vector")).ToArray();
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
    }
}

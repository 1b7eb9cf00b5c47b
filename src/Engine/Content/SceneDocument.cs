// A scene or template entry of a bundle: scene objects with their transforms and components.
//
// Relies on: ContentTypes for component types, ContentSerializer for stored values. Parsing checks the
// whole document (shape, ids, parents, types) before anything is created, so a bad document creates
// nothing. Building then makes the objects (in a scene, or as templates) and fills stored values once
// every object exists, so references inside the document can point at any of them. A scene builds in
// slices within a time budget; a template builds at once.
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Objects;

namespace Engine.Content;

internal sealed class SceneDocument
{
    internal const int MaxObjects = 200_000;

    internal sealed class ObjectNode
    {
        internal int Id;
        internal int Parent;
        internal int TransformId;
        internal string Name = "";
        internal bool Active = true;
        internal int Layer;
        internal string Tag = "Untagged";
        internal HideFlags Hide;
        internal Vector3 Position;
        internal Quaternion Rotation = Quaternion.Identity;
        internal Vector3 Scale = Vector3.One;
        internal readonly List<ComponentNode> Components = new();
    }

    internal sealed class ComponentNode
    {
        internal int Id;
        internal string TypeName = "";
        internal Type? Type;
        internal bool Enabled = true;
        internal JsonObject Fields = new();
    }

    readonly List<ObjectNode> m_objects = new();
    readonly Dictionary<int, EngineObject> m_made = new();
    readonly List<(Component Target, JsonObject Fields)> m_pendingFields = new();
    readonly List<SceneObject> m_roots = new();
    int m_nextObject;
    int m_nextFields;

    SceneDocument(string bundle, string entry)
    {
        BundleName = bundle;
        Entry = entry;
    }

    internal string BundleName { get; }
    internal string Entry { get; }
    internal IReadOnlyList<ObjectNode> Objects => m_objects;
    internal IReadOnlyList<SceneObject> Roots => m_roots;

    /// <summary>Parses and checks a document; throws <see cref="InvalidDataException"/> naming the bundle and entry.</summary>
    internal static SceneDocument Parse(string bundle, string entry, ReadOnlySpan<byte> utf8)
    {
        var doc = new SceneDocument(bundle, entry);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) as JsonObject
                   ?? throw doc.Bad("the document is not a JSON object");
        }
        catch (JsonException e)
        {
            throw doc.Bad("not JSON: " + e.Message);
        }
        if (root["objects"] is not JsonArray objects)
            throw doc.Bad("no \"objects\" list");
        if (objects.Count > MaxObjects)
            throw doc.Bad("too many objects");
        var ids = new HashSet<int>();
        var objectIds = new HashSet<int>();
        try
        {
            foreach (var item in objects)
            {
                if (item is not JsonObject o)
                    throw doc.Bad("an object is not a JSON object");
                var n = new ObjectNode
                {
                    Id = Int(o, "id", 0),
                    Parent = Int(o, "parent", 0),
                    TransformId = Int(o, "transform", 0),
                    Name = Str(o, "name", ""),
                    Active = o["active"]?.GetValue<bool>() ?? true,
                    Layer = Int(o, "layer", 0),
                    Tag = Str(o, "tag", "Untagged"),
                    Hide = (HideFlags)Int(o, "hide", 0),
                    Position = Vec3(o["position"], Vector3.Zero, "position"),
                    Scale = Vec3(o["scale"], Vector3.One, "scale"),
                    Rotation = Quat(o["rotation"]),
                };
                if (n.Id <= 0 || !ids.Add(n.Id))
                    throw doc.Bad("object id " + n.Id + " is missing or repeated");
                if (n.TransformId != 0 && !ids.Add(n.TransformId))
                    throw doc.Bad("transform id " + n.TransformId + " is repeated");
                if (n.Parent != 0 && !objectIds.Contains(n.Parent))
                    throw doc.Bad("object " + n.Id + " names parent " + n.Parent + ", which doesn't come before it");
                if ((uint)n.Layer > 31)
                    throw doc.Bad("object " + n.Id + " has layer " + n.Layer);
                objectIds.Add(n.Id);
                if (o["components"] is JsonArray comps)
                {
                    foreach (var citem in comps)
                    {
                        if (citem is not JsonObject c)
                            throw doc.Bad("a component of object " + n.Id + " is not a JSON object");
                        var cn = new ComponentNode
                        {
                            Id = Int(c, "id", 0),
                            TypeName = Str(c, "type", ""),
                            Enabled = c["enabled"]?.GetValue<bool>() ?? true,
                        };
                        if (cn.Id <= 0 || !ids.Add(cn.Id))
                            throw doc.Bad("component id " + cn.Id + " is missing or repeated");
                        if (cn.TypeName.Length == 0)
                            throw doc.Bad("component " + cn.Id + " has no type");
                        var fields = c["fields"];
                        if (fields is not null and not JsonObject)
                            throw doc.Bad("the fields of component " + cn.Id + " are not a JSON object");
                        // Taken out of the document rather than copied: the document is dropped after
                        // parsing, and a copy of every component's fields cost as much as parsing them.
                        if (fields is not null)
                            c.Remove("fields");
                        cn.Fields = (JsonObject?)fields ?? new JsonObject();
                        switch (ContentTypes.Resolve(cn.TypeName, out var type))
                        {
                            case TypeLookup.NotAComponent:
                                throw doc.Bad("type '" + cn.TypeName + "' is not a component");
                            case TypeLookup.Component:
                                cn.Type = type;
                                break;
                        }
                        n.Components.Add(cn);
                    }
                }
                else if (o["components"] is not null)
                {
                    throw doc.Bad("the components of object " + n.Id + " are not a list");
                }
                doc.m_objects.Add(n);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            throw doc.Bad(e.Message);
        }
        return doc;
    }

    /// <summary>Builds the objects as templates (in no scene), all at once; returns the roots.</summary>
    internal IReadOnlyList<SceneObject> BuildTemplates(Bundle? bundle)
    {
        while (!BuildStep(bundle, true, double.PositiveInfinity)) { }
        return m_roots;
    }

    /// <summary>Builds for about <paramref name="budgetSeconds"/>; true once every object exists with its values.</summary>
    internal bool BuildStep(Bundle? bundle, bool templates, double budgetSeconds)
    {
        var watch = Stopwatch.StartNew();
        var checkEvery = 0;
        while (m_nextObject < m_objects.Count)
        {
            MakeObject(m_objects[m_nextObject++], templates);
            if (++checkEvery % 32 == 0 && watch.Elapsed.TotalSeconds >= budgetSeconds)
                return false;
        }
        var ctx = new ReadContext(bundle, Entry, id => m_made.GetValueOrDefault(id));
        while (m_nextFields < m_pendingFields.Count)
        {
            var (target, fields) = m_pendingFields[m_nextFields++];
            ContentSerializer.Read(target, fields, ctx);
            if (target is Behaviour b)
                b.Attached();
            if (++checkEvery % 32 == 0 && watch.Elapsed.TotalSeconds >= budgetSeconds && m_nextFields < m_pendingFields.Count)
            {
                ctx.Report(BundleName);
                return false;
            }
        }
        ctx.Report(BundleName);
        return true;
    }

    void MakeObject(ObjectNode n, bool template)
    {
        var so = template ? SceneObject.CreateTemplate(n.Name) : new SceneObject(n.Name);
        so.m_activeSelf = n.Active;
        so.Layer = n.Layer;
        so.Tag = n.Tag;
        so.HideFlags = n.Hide;
        m_made[n.Id] = so;
        if (n.TransformId != 0)
            m_made[n.TransformId] = so.Transform;
        if (n.Parent != 0 && m_made.GetValueOrDefault(n.Parent) is SceneObject parent)
            so.Transform.SetParent(parent.Transform, false);
        else
            m_roots.Add(so);
        so.Transform.LocalPosition = n.Position;
        so.Transform.LocalRotation = n.Rotation;
        so.Transform.LocalScale = n.Scale;
        foreach (var cn in n.Components)
        {
            Component c;
            if (cn.Type is null)
            {
                c = new MissingScript { TypeName = cn.TypeName, StoredJson = cn.Fields.ToJsonString(), WasEnabled = cn.Enabled };
            }
            else
            {
                c = (Component)Activator.CreateInstance(cn.Type, nonPublic: true)!;
                m_pendingFields.Add((c, cn.Fields));
            }
            so.AttachComponent(c);
            if (c is Behaviour b)
            {
                b.m_enabled = cn.Enabled;
                b.m_sequence = ObjectLifecycle.NextSequence();
            }
            m_made[cn.Id] = c;
        }
    }

    InvalidDataException Bad(string problem) => new("bundle '" + BundleName + "' entry '" + Entry + "': " + problem);

    static int Int(JsonObject o, string key, int fallback) => o[key] is { } v ? v.GetValue<int>() : fallback;

    static string Str(JsonObject o, string key, string fallback) => o[key] is { } v ? v.GetValue<string>() : fallback;

    static Vector3 Vec3(JsonNode? node, Vector3 fallback, string field)
    {
        if (node is null)
            return fallback;
        var f = RecordValues.Numbers(node, 3, field);
        return new Vector3(f[0], f[1], f[2]);
    }

    static Quaternion Quat(JsonNode? node)
    {
        if (node is null)
            return Quaternion.Identity;
        var f = RecordValues.Numbers(node, 4, "rotation");
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }
}

// A scene or template entry of a bundle: scene objects with their transforms and components.
//
// Relies on: SceneRecords (the entry's stored form), ContentTypes for component types,
// ContentSerializer for stored values. Parsing checks the whole entry (its tables, ids, parents, types
// and every value's shape) before anything is created, so a bad entry creates nothing; the stored
// values stay in the entry's bytes, each component noting where its own begin. Building then makes the
// objects (in a scene, or as templates) and fills stored values once every object exists, so
// references inside the document can point at any of them. A scene builds in slices within a time
// budget; a template builds at once.
using System.Buffers;
using System.Diagnostics;
using System.Numerics;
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
        internal ComponentNode[] Components = Array.Empty<ComponentNode>();
    }

    internal sealed class ComponentNode
    {
        internal int Id;
        internal string TypeName = "";
        internal Type? Type;
        internal bool Enabled = true;
        /// <summary>The component's stored class in the entry's layout.</summary>
        internal int Class;
        /// <summary>Where the component's values begin in the entry.</summary>
        internal int Values;
    }

    ObjectNode[] m_objects = Array.Empty<ObjectNode>();
    Dictionary<int, EngineObject> m_made = null!;
    // Components made with stored values still to read, in the order they were made.
    (Component Target, ComponentNode Node)[] m_pendingFields = Array.Empty<(Component, ComponentNode)>();
    int m_pendingCount;
    // The entry's bytes: the first m_length of an array from the shared pool, handed back once the
    // document is built (nothing reads them after that).
    byte[]? m_bytes;
    readonly int m_length;
    RecordLayout m_layout = null!;
    readonly List<SceneObject> m_roots = new();
    int m_nextObject;
    int m_nextFields;

    SceneDocument(string bundle, string entry, byte[] bytes, int length)
    {
        BundleName = bundle;
        Entry = entry;
        m_bytes = bytes;
        m_length = length;
    }

    internal string BundleName { get; }
    internal string Entry { get; }
    internal IReadOnlyList<ObjectNode> Objects => m_objects;
    internal IReadOnlyList<SceneObject> Roots => m_roots;

    /// <summary>
    /// Parses and checks an entry read into the first <paramref name="length"/> bytes of an array from
    /// the shared pool, which the document hands back once it is built (or at once when the entry is
    /// refused); throws <see cref="InvalidDataException"/> naming the bundle and entry.
    /// </summary>
    internal static SceneDocument Parse(string bundle, string entry, byte[] pooled, int length)
    {
        var doc = new SceneDocument(bundle, entry, pooled, length);
        try
        {
            doc.Read();
        }
        catch (InvalidDataException e)
        {
            doc.ReturnBytes();
            throw doc.Bad(e.Message);
        }
        return doc;
    }

    void ReturnBytes()
    {
        if (m_bytes is null)
            return;
        ArrayPool<byte>.Shared.Return(m_bytes);
        m_bytes = null;
    }

    void Read()
    {
        var r = new RecordReader(m_bytes.AsSpan(0, m_length));
        var layout = m_layout = RecordLayout.Read(ref r);
        var strings = layout.Strings;
        var count = r.Count("objects");
        if (count > MaxObjects)
            throw new InvalidDataException("too many objects");
        // Every id of the entry once, with whether it names an object (a parent must be an object
        // that comes before its child).
        var ids = new Dictionary<int, bool>(count * 3);
        var objects = new ObjectNode[count];
        var components = 0;
        for (var i = 0; i < count; i++)
        {
            var n = new ObjectNode
            {
                Id = r.Id(),
                TransformId = r.Id(),
                Parent = r.Id(),
                Name = strings[r.Index(strings.Length, "string")],
                Active = r.Byte() != 0,
                Layer = r.Id(),
                Tag = strings[r.Index(strings.Length, "string")],
                Hide = (HideFlags)r.SignedInt(),
            };
            n.Position = Vector(ref r, n.Id, "position");
            n.Rotation = new Quaternion(Number(ref r, n.Id, "rotation"), Number(ref r, n.Id, "rotation"), Number(ref r, n.Id, "rotation"), Number(ref r, n.Id, "rotation"));
            n.Scale = Vector(ref r, n.Id, "scale");
            if (n.Id <= 0 || !ids.TryAdd(n.Id, false))
                throw new InvalidDataException("object id " + n.Id + " is missing or repeated");
            if (n.TransformId != 0 && !ids.TryAdd(n.TransformId, false))
                throw new InvalidDataException("transform id " + n.TransformId + " is repeated");
            if (n.Parent != 0 && !ids.GetValueOrDefault(n.Parent))
                throw new InvalidDataException("object " + n.Id + " names parent " + n.Parent + ", which doesn't come before it");
            if ((uint)n.Layer > 31)
                throw new InvalidDataException("object " + n.Id + " has layer " + n.Layer);
            ids[n.Id] = true;
            var componentCount = r.Count("components");
            n.Components = componentCount == 0 ? Array.Empty<ComponentNode>() : new ComponentNode[componentCount];
            components += componentCount;
            for (var c = 0; c < componentCount; c++)
            {
                var cn = new ComponentNode { Id = r.Id(), Class = r.Index(layout.Classes.Length, "stored class"), Enabled = r.Byte() != 0 };
                if (cn.Id <= 0 || !ids.TryAdd(cn.Id, false))
                    throw new InvalidDataException("component id " + cn.Id + " is missing or repeated");
                cn.TypeName = layout.ClassName(cn.Class);
                if (cn.TypeName.Length == 0)
                    throw new InvalidDataException("component " + cn.Id + " has no type");
                switch (layout.ClassType(cn.Class, out var type))
                {
                    case TypeLookup.NotAComponent:
                        throw new InvalidDataException("type '" + cn.TypeName + "' is not a component");
                    case TypeLookup.Component:
                        cn.Type = type;
                        break;
                }
                // Every value is checked now, so building reads only values whose shape is sound.
                cn.Values = r.Position;
                for (var k = layout.Tables[layout.Classes[cn.Class].Table].Length; k > 0; k--)
                    layout.Skip(ref r, true, 0);
                n.Components[c] = cn;
            }
            objects[i] = n;
        }
        if (r.Left != 0)
            throw new InvalidDataException("the record has " + r.Left + " bytes more after its objects");
        m_objects = objects;
        m_made = new Dictionary<int, EngineObject>(ids.Count);
        m_pendingFields = new (Component, ComponentNode)[components];
    }

    static float Number(ref RecordReader r, int id, string field)
    {
        var f = r.Float();
        return float.IsFinite(f) ? f : throw new InvalidDataException("object " + id + "'s " + field + " is not a finite number");
    }

    static Vector3 Vector(ref RecordReader r, int id, string field) => new(Number(ref r, id, field), Number(ref r, id, field), Number(ref r, id, field));

    /// <summary>Builds the objects as templates (in no scene), all at once; returns the roots.</summary>
    internal IReadOnlyList<SceneObject> BuildTemplates(Bundle? bundle)
    {
        while (!BuildStep(bundle, true, double.PositiveInfinity)) { }
        return m_roots;
    }

    /// <summary>Builds for about <paramref name="budgetSeconds"/>; true once every object exists with its values.</summary>
    internal bool BuildStep(Bundle? bundle, bool templates, double budgetSeconds)
    {
        // Built already: the entry's bytes have gone back to the pool.
        if (m_bytes is null)
            return true;
        var bytes = m_bytes;
        var watch = Stopwatch.StartNew();
        var checkEvery = 0;
        while (m_nextObject < m_objects.Length)
        {
            MakeObject(m_objects[m_nextObject++], templates);
            if (++checkEvery % 32 == 0 && watch.Elapsed.TotalSeconds >= budgetSeconds)
                return false;
        }
        var ctx = new ReadContext(bundle, Entry, id => m_made.GetValueOrDefault(id));
        while (m_nextFields < m_pendingCount)
        {
            var (target, node) = m_pendingFields[m_nextFields];
            // Dropped once read: a built document no longer holds the scene's components.
            m_pendingFields[m_nextFields++] = default;
            ContentSerializer.Read(target, m_layout, bytes, node.Values, m_layout.Classes[node.Class].Table, ctx);
            if (target is Behaviour b)
                b.Attached();
            if (++checkEvery % 32 == 0 && watch.Elapsed.TotalSeconds >= budgetSeconds && m_nextFields < m_pendingCount)
            {
                ctx.Report(BundleName);
                return false;
            }
        }
        ctx.Report(BundleName);
        ReturnBytes();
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
                var r = new RecordReader(m_bytes.AsSpan(0, m_length), cn.Values);
                var json = m_layout.ObjectToJson(ref r, m_layout.Classes[cn.Class].Table, 0).ToJsonString();
                c = new MissingScript { TypeName = cn.TypeName, StoredJson = json, WasEnabled = cn.Enabled };
            }
            else
            {
                c = (Component)Activator.CreateInstance(cn.Type, nonPublic: true)!;
                m_pendingFields[m_pendingCount++] = (c, cn);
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
}

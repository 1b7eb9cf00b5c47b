// A scene or template entry of a bundle: scene objects with their transforms and components.
//
// Relies on: SceneRecords (the entry's stored form), ContentTypes for component types,
// ContentSerializer for stored values. Parsing checks the whole entry (its tables, ids, parents, types
// and every value's shape) before anything is created, so a bad entry creates nothing; the stored
// values stay in the entry's bytes (where they lie in the bundle's bytes, held, for an entry stored
// as it is; else an array from the shared pool), each component noting where its own begin. Building then makes the
// objects (in a scene, or as templates) and fills stored values once every object exists, so
// references inside the document can point at any of them. A scene builds in slices within a time
// budget; a template builds at once.
using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Content;

internal sealed class SceneDocument
{
    internal const int MaxObjects = 200_000;

    internal struct ObjectRecord
    {
        internal int Id;
        internal int Parent;
        internal int TransformId;
        internal string Name;
        internal bool Active;
        internal int Layer;
        internal string Tag;
        internal HideFlags Hide;
        internal Vector3 Position;
        internal Quaternion Rotation;
        internal Vector3 Scale;
        /// <summary>The object's components: this many of the document's, from this one on.</summary>
        internal int FirstComponent;
        internal int ComponentCount;
    }

    internal struct ComponentRecord
    {
        internal int Id;
        internal string TypeName;
        internal Type? Type;
        internal bool Enabled;
        /// <summary>The component's stored class in the entry's layout.</summary>
        internal int Class;
        /// <summary>Where the component's values begin in the entry.</summary>
        internal int Values;
    }

    // The records: the first m_objectCount and m_componentCount of these (arrays of a document built
    // before may be longer).
    ObjectRecord[] m_objects = Array.Empty<ObjectRecord>();
    int m_objectCount;
    ComponentRecord[] m_components = Array.Empty<ComponentRecord>();
    int m_componentCount;
    readonly EntryIds m_ids = new();
    // Components made with stored values still to read, in the order they were made: their records'
    // places in m_components (each found again by its id).
    int[] m_pending = Array.Empty<int>();
    int m_pendingCount;
    // The entry's bytes: m_length from m_offset of the bundle's own bytes (m_held, a hold taken on
    // them) or of an array from the shared pool; let go once the document is built (nothing reads them
    // after that).
    byte[]? m_bytes;
    readonly int m_offset;
    readonly int m_length;
    BundleBytes? m_held;
    RecordLayout m_layout = null!;
    // The roots made, kept for a template build (a scene keeps its own list of them).
    readonly List<SceneObject> m_roots = new();
    // The entry's objects with no parent.
    int m_rootCount;
    int m_nextObject;
    int m_nextFields;

    SceneDocument(string bundle, string entry, byte[] bytes, int offset, int length, BundleBytes? held)
    {
        BundleName = bundle;
        Entry = entry;
        m_bytes = bytes;
        m_offset = offset;
        m_length = length;
        m_held = held;
    }

    internal string BundleName { get; }
    internal string Entry { get; }
    internal int ObjectCount => m_objectCount;

    /// <summary>
    /// Parses and checks an entry read into the first <paramref name="length"/> bytes of an array from
    /// the shared pool, which the document hands back once it is built (or at once when the entry is
    /// refused); throws <see cref="InvalidDataException"/> naming the bundle and entry.
    /// </summary>
    internal static SceneDocument Parse(string bundle, string entry, byte[] pooled, int length) =>
        Parse(new SceneDocument(bundle, entry, pooled, 0, length, null));

    /// <summary>
    /// The same for an entry where it lies in a bundle's bytes, <paramref name="length"/> bytes from
    /// <paramref name="offset"/>: the caller's hold on them is the document's, let go once it is built
    /// (or at once when the entry is refused).
    /// </summary>
    internal static SceneDocument Parse(string bundle, string entry, BundleBytes held, int offset, int length) =>
        Parse(new SceneDocument(bundle, entry, held.Array, offset, length, held));

    static SceneDocument Parse(SceneDocument doc)
    {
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
        if (m_held is { } held)
            held.Release();
        else
            ArrayPool<byte>.Shared.Return(m_bytes);
        m_bytes = null;
        m_held = null;
    }

    // The entry's bytes (while the document holds them).
    ReadOnlySpan<byte> Bytes => m_bytes.AsSpan(m_offset, m_length);

    void Read()
    {
        var r = new RecordReader(Bytes);
        var layout = m_layout = RecordLayout.Read(ref r);
        var strings = layout.Strings;
        var count = r.Count("objects");
        if (count > MaxObjects)
            throw new InvalidDataException("too many objects");
        // Every id of the entry once, with whether it names an object (a parent must be an object
        // that comes before its child).
        var ids = m_ids;
        // The arrays of the document built last where they are large enough, else new ones.
        var spare = Interlocked.Exchange(ref s_spare, null);
        ids.Begin(spare);
        var objects = spare?.Objects is { } so && so.Length >= count ? so : new ObjectRecord[count];
        // Room for a few components an object (a scene's objects have one to five); more grows it.
        var room = Math.Min(count * 3, 4096);
        var components = spare?.Components is { } sc && sc.Length >= room ? sc : new ComponentRecord[room];
        var componentCount = 0;
        for (var i = 0; i < count; i++)
        {
            ref var n = ref objects[i];
            n.Id = r.Id();
            n.TransformId = r.Id();
            n.Parent = r.Id();
            n.Name = strings[r.Index(strings.Length, "string")];
            n.Active = r.Byte() != 0;
            n.Layer = r.Id();
            n.Tag = strings[r.Index(strings.Length, "string")];
            n.Hide = (HideFlags)r.SignedInt();
            n.Position = Vector(ref r, n.Id, "position");
            n.Rotation = new Quaternion(Number(ref r, n.Id, "rotation"), Number(ref r, n.Id, "rotation"), Number(ref r, n.Id, "rotation"), Number(ref r, n.Id, "rotation"));
            n.Scale = Vector(ref r, n.Id, "scale");
            if (n.Id <= 0 || !ids.TryAdd(n.Id))
                throw new InvalidDataException("object id " + n.Id + " is missing or repeated");
            if (n.TransformId != 0 && !ids.TryAdd(n.TransformId))
                throw new InvalidDataException("transform id " + n.TransformId + " is repeated");
            if (n.Parent != 0 && !ids.IsObject(n.Parent))
                throw new InvalidDataException("object " + n.Id + " names parent " + n.Parent + ", which doesn't come before it");
            if ((uint)n.Layer > 31)
                throw new InvalidDataException("object " + n.Id + " has layer " + n.Layer);
            ids.MarkObject(n.Id);
            if (n.Parent == 0)
                m_rootCount++;
            var own = r.Count("components");
            n.FirstComponent = componentCount;
            n.ComponentCount = own;
            if (componentCount + own > components.Length)
            {
                // The count was held to the bytes left: at most one component a byte.
                var grown = new ComponentRecord[Math.Max(components.Length * 2, componentCount + own)];
                Array.Copy(components, grown, componentCount);
                components = grown;
            }
            for (var c = 0; c < own; c++)
            {
                ref var cn = ref components[componentCount++];
                cn.Id = r.Id();
                cn.Class = r.Index(layout.Classes.Length, "stored class");
                cn.Enabled = r.Byte() != 0;
                if (cn.Id <= 0 || !ids.TryAdd(cn.Id))
                    throw new InvalidDataException("component id " + cn.Id + " is missing or repeated");
                cn.TypeName = layout.ClassName(cn.Class);
                if (cn.TypeName.Length == 0)
                    throw new InvalidDataException("component " + cn.Id + " has no type");
                cn.Type = null;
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
            }
        }
        if (r.Left != 0)
            throw new InvalidDataException("the record has " + r.Left + " bytes more after its objects");
        m_objects = objects;
        m_objectCount = count;
        m_components = components;
        m_componentCount = componentCount;
        ids.BeginMaking(spare);
        m_pending = componentCount == 0 ? Array.Empty<int>() : spare?.Pending is { } sp && sp.Length >= componentCount ? sp : new int[componentCount];
    }

    // The record arrays of the document built last, emptied, for the next document to read into: a
    // level's load would otherwise make them afresh (several kilobytes a load) for the collector to
    // take back. One set is kept (documents build one at a time), none over the size of a large scene.
    sealed class Spare
    {
        internal ObjectRecord[]? Objects;
        internal ComponentRecord[]? Components;
        internal int[]? Pending;
        internal byte[]? Ids;
        internal EntryIds.MadeSlot[]? Made;
    }

    const int LargestSpare = 4096;
    static Spare? s_spare;

    // Empties the records (they hold names, types and the made objects) and offers them to the next
    // document.
    void KeepArrays()
    {
        var spare = new Spare();
        if (m_objects.Length <= LargestSpare)
        {
            Array.Clear(m_objects, 0, m_objectCount);
            spare.Objects = m_objects;
        }
        if (m_components.Length <= LargestSpare)
        {
            Array.Clear(m_components, 0, m_componentCount);
            spare.Components = m_components;
        }
        if (m_pending.Length is > 0 and <= LargestSpare)
            spare.Pending = m_pending;
        m_ids.Give(spare, LargestSpare);
        m_objects = Array.Empty<ObjectRecord>();
        m_components = Array.Empty<ComponentRecord>();
        m_pending = Array.Empty<int>();
        Volatile.Write(ref s_spare, spare);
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
        var watch = Stopwatch.StartNew();
        var checkEvery = 0;
        // The scene's list of roots grows once, to hold the entry's.
        if (m_nextObject == 0 && !templates && SceneManager.TargetForNewObjects is { } scene)
            scene.m_roots.EnsureCapacity(scene.m_roots.Count + m_rootCount);
        while (m_nextObject < m_objectCount)
        {
            MakeObject(ref m_objects[m_nextObject++], templates);
            if (++checkEvery % 32 == 0 && watch.Elapsed.TotalSeconds >= budgetSeconds)
                return false;
        }
        var ctx = new ReadContext(bundle, Entry, m_ids.Made);
        while (m_nextFields < m_pendingCount)
        {
            ref var node = ref m_components[m_pending[m_nextFields++]];
            var target = m_ids.Made(node.Id)!;
            // The behaviour's run order and callbacks were taken from its type when it was attached;
            // stored values never reach them.
            ContentSerializer.Read(target, m_layout, Bytes, node.Values, m_layout.Classes[node.Class].Table, ctx);
            if (++checkEvery % 32 == 0 && watch.Elapsed.TotalSeconds >= budgetSeconds && m_nextFields < m_pendingCount)
            {
                ctx.Report(BundleName);
                return false;
            }
        }
        ctx.Report(BundleName);
        ReturnBytes();
        // A built document no longer holds the scene's objects; its records go to the next document.
        KeepArrays();
        return true;
    }

    void MakeObject(ref ObjectRecord n, bool template)
    {
        var ids = m_ids;
        // Made in its place under its parent (which comes before it), never a root of the scene first.
        var parent = n.Parent != 0 ? (ids.Made(n.Parent) as SceneObject)?.Transform : null;
        var so = SceneObject.Made(n.Name, template, parent);
        so.m_activeSelf = n.Active;
        so.Layer = n.Layer;
        so.Tag = n.Tag;
        so.HideFlags = n.Hide;
        ids.SetMade(n.Id, so);
        if (n.TransformId != 0)
            ids.SetMade(n.TransformId, so.Transform);
        if (parent is null && template)
            m_roots.Add(so);
        so.Transform.LocalPosition = n.Position;
        so.Transform.LocalRotation = n.Rotation;
        so.Transform.LocalScale = n.Scale;
        for (var i = n.FirstComponent; i < n.FirstComponent + n.ComponentCount; i++)
        {
            ref var cn = ref m_components[i];
            Component c;
            if (cn.Type is null)
            {
                var r = new RecordReader(Bytes, cn.Values);
                var json = m_layout.ObjectToJson(ref r, m_layout.Classes[cn.Class].Table, 0).ToJsonString();
                c = new MissingScript { TypeName = cn.TypeName, StoredJson = json, WasEnabled = cn.Enabled };
            }
            else
            {
                c = (Component)Activator.CreateInstance(cn.Type, nonPublic: true)!;
                m_pending[m_pendingCount++] = i;
            }
            so.AttachComponent(c);
            if (c is Behaviour b)
            {
                b.m_enabled = cn.Enabled;
                b.m_sequence = ObjectLifecycle.NextSequence();
            }
            ids.SetMade(cn.Id, c);
        }
    }

    InvalidDataException Bad(string problem) => new("bundle '" + BundleName + "' entry '" + Entry + "': " + problem);

    /// <summary>
    /// The entry's ids, then what each was made into. The bundle writer numbers an entry's objects,
    /// transforms and components 1, 2, 3 and on, so a table with a place for each id serves, and
    /// finds one without hashing; an entry whose ids lie far apart (made some other way) uses a
    /// dictionary instead, so no id can make the table larger than a few places for each id it holds.
    /// </summary>
    sealed class EntryIds
    {
        const byte Taken = 1;
        const byte Object = 2;
        const int Slack = 256;

        // Places by id: 0 free, Taken, or Object.
        byte[]? m_dense;
        Dictionary<int, byte>? m_sparse;
        int m_count;
        // What each id was made into, in value slots: a store into an array of engine objects would be
        // checked against the array's element type at every write.
        MadeSlot[]? m_madeDense;
        Dictionary<int, EngineObject>? m_madeSparse;
        // The dense tables' arrays, kept to be emptied and handed on (the made table may be longer
        // than the places in use: m_madeUsed of it).
        byte[]? m_denseArray;
        int m_madeUsed;

        // Reading starts: the places table of a document built before when it has one (emptied).
        internal void Begin(Spare? spare) => m_denseArray = m_dense = spare?.Ids ?? new byte[64];

        internal bool TryAdd(int id)
        {
            m_count++;
            if (m_dense is { } dense)
            {
                if (id < dense.Length)
                {
                    if (dense[id] != 0)
                        return false;
                    dense[id] = Taken;
                    return true;
                }
                if (id <= m_count * 4 + Slack)
                {
                    var grown = new byte[Math.Max(dense.Length * 2, id + 1)];
                    Array.Copy(dense, grown, dense.Length);
                    m_denseArray = m_dense = grown;
                    grown[id] = Taken;
                    return true;
                }
                m_sparse = new Dictionary<int, byte>(m_count * 2);
                for (var i = 0; i < dense.Length; i++)
                    if (dense[i] != 0)
                        m_sparse[i] = dense[i];
                m_dense = null;
            }
            return m_sparse!.TryAdd(id, Taken);
        }

        internal bool IsObject(int id) => m_dense is { } dense
            ? (uint)id < (uint)dense.Length && dense[id] == Object
            : m_sparse!.GetValueOrDefault(id) == Object;

        internal void MarkObject(int id)
        {
            if (m_dense is { } dense)
                dense[id] = Object;
            else
                m_sparse![id] = Object;
        }

        // Every id is read: from here on the table holds what each was made into.
        internal void BeginMaking(Spare? spare)
        {
            if (m_dense is { } dense)
            {
                m_madeUsed = dense.Length;
                m_madeDense = spare?.Made is { } made && made.Length >= dense.Length ? made : new MadeSlot[dense.Length];
            }
            else
                m_madeSparse = new Dictionary<int, EngineObject>(m_count);
            m_dense = null;
            m_sparse = null;
        }

        // The document is built: the tables are emptied and handed to the next document.
        internal void Give(Spare spare, int largest)
        {
            if (m_denseArray is { } places && places.Length <= largest * 4)
            {
                Array.Clear(places);
                spare.Ids = places;
            }
            if (m_madeDense is { } made && made.Length <= largest * 4)
            {
                Array.Clear(made, 0, m_madeUsed);
                spare.Made = made;
            }
            m_denseArray = null;
            m_madeDense = null;
            m_madeSparse = null;
        }

        internal void SetMade(int id, EngineObject made)
        {
            if (m_madeDense is { } dense)
                dense[id] = new MadeSlot(made);
            else
                m_madeSparse![id] = made;
        }

        internal EngineObject? Made(int id) => m_madeDense is { } dense
            ? (uint)id < (uint)dense.Length ? dense[id].Object : null
            : m_madeSparse?.GetValueOrDefault(id);

        internal readonly struct MadeSlot(EngineObject made)
        {
            internal readonly EngineObject Object = made;
        }
    }
}

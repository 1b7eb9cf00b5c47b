// The stored form of scene and template entries (bundle format 3): scene objects and their components'
// stored values as typed binary records, so a load reads them straight into objects with no JSON text
// to parse and no document tree to walk (docs/bundles.md, "Scene records").
//
// Layout: a 4-byte mark, then four tables, then the objects. Strings come once each, in one table, and
// everything else names them by index. A field table is a list of keys; each stored class (a component
// type) has one, the union of the keys its components store, written once, and each of its components
// then holds one value per key in that order ("absent" for a key it doesn't store). A nested stored
// object names a field table of its own. Values are a kind byte and its payload: numbers as integers,
// 32-bit or 64-bit floats (or the number's text when neither holds it exactly), lists of 32-bit floats
// packed (vectors, colours, curves), references to an object of the same document or to an asset.
//
// Relies on: System.Text.Json's nodes, only where a document is written or turned back into JSON (the
// writer, a missing-script slot keeping its values, tools). Reading is bounds-checked at every byte:
// every count is held to the bytes left, every index to its table, nesting to MaxDepth, strings must be
// UTF-8 and keys unique in a table; a broken record throws InvalidDataException with what is wrong.
// Left out: anything but scene objects, their transforms and components (the manifest, sprites,
// materials and shaders are value records in the same layout, ValueRecords.cs; textures and sounds are
// their bytes).
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Objects;

namespace Engine.Content;

/// <summary>The kinds of value a record holds; the byte before each value.</summary>
internal enum RecordKind : byte
{
    /// <summary>The component doesn't store this key of its class's field table.</summary>
    Absent = 0,
    Null = 1,
    False = 2,
    True = 3,
    /// <summary>A signed integer (zigzag variable-length).</summary>
    Integer = 4,
    Float32 = 5,
    Float64 = 6,
    /// <summary>A number held as its text (a string index): one that neither an integer nor a float holds exactly.</summary>
    NumberText = 7,
    /// <summary>A string index.</summary>
    Text = 8,
    /// <summary>A count, then that many values.</summary>
    List = 9,
    /// <summary>A field table index, then one value per key.</summary>
    Object = 10,
    /// <summary>The id of an object, transform or component of the same document.</summary>
    Local = 11,
    /// <summary>The asset's name (string index), then its bundle's name (string index + 1, 0 for none).</summary>
    Asset = 12,
    /// <summary>A count, then that many 32-bit floats.</summary>
    Floats = 13,
}

/// <summary>The tables of one record entry: strings, field tables, stored classes.</summary>
internal sealed class RecordLayout
{
    /// <summary>The mark every record entry starts with: "VSR" and the layout's number.</summary>
    internal static ReadOnlySpan<byte> Mark => "VSR\u0001"u8;
    /// <summary>How deeply values may nest (lists and stored objects within each other).</summary>
    internal const int MaxDepth = 64;

    internal RecordLayout(string[] strings, int[][] tables, (int TypeName, int Table)[] classes)
        : this(strings, tables, classes, new Resolved(classes.Length, tables.Length))
    {
    }

    RecordLayout(string[] strings, int[][] tables, (int TypeName, int Table)[] classes, Resolved resolved)
    {
        Strings = strings;
        Tables = tables;
        Classes = classes;
        m_resolved = resolved;
    }

    internal string[] Strings { get; }
    internal int[][] Tables { get; }
    internal (int TypeName, int Table)[] Classes { get; }

    // What the entry's names stand for, worked out as it is read: kept with its tables (below), so a
    // level loaded again finds its component types and field bindings done.
    readonly Resolved m_resolved;

    // Each stored class's component type and, for each field table, the types read from it so far with
    // where their members stand in it (a table is read as one type, or a few: a chain searched by
    // reference). Filled in as the entry is read, possibly by loads on two threads at once: each slot is
    // one reference to an immutable object, so a reader sees a whole answer or none (and a lost write is
    // only worked out again). The component types hold while no assembly loads since (a newly loaded one
    // may supply a type that was missing).
    sealed class Resolved(int classes, int tables)
    {
        internal readonly int TypesVersion = ContentTypes.Version;
        internal readonly ClassLookup?[] Types = new ClassLookup?[classes];
        internal readonly FieldBinding?[] Bindings = new FieldBinding?[tables];
    }

    sealed class ClassLookup(TypeLookup lookup, Type? type)
    {
        internal readonly TypeLookup Lookup = lookup;
        internal readonly Type? Type = type;
    }

    internal string ClassName(int cls) => Strings[Classes[cls].TypeName];

    internal TypeLookup ClassType(int cls, out Type? type)
    {
        var types = m_resolved.Types;
        var known = types[cls];
        if (known is null)
            types[cls] = known = new ClassLookup(ContentTypes.Resolve(ClassName(cls), out var t), t);
        type = known.Type;
        return known.Lookup;
    }

    /// <summary>The stored members of <paramref name="type"/> and where each stands in field table <paramref name="table"/>.</summary>
    internal FieldBinding Binding(Type type, int table)
    {
        var all = m_resolved.Bindings;
        var first = all[table];
        for (var b = first; b is not null; b = b.Next)
            if (ReferenceEquals(b.Type, type))
                return b;
        var tableKeys = Tables[table];
        var keys = new string[tableKeys.Length];
        for (var k = 0; k < keys.Length; k++)
            keys[k] = Strings[tableKeys[k]];
        var shared = FieldBinding.For(type, keys);
        return all[table] = new FieldBinding(shared, first);
    }

    /// <summary>
    /// Moves past one value of an entry that was checked whole when it was parsed: the same walk as
    /// <see cref="Skip"/> without its checks of each value (the reader still holds every read to the
    /// entry's bytes).
    /// </summary>
    internal void Pass(ref RecordReader r)
    {
        switch (r.Kind())
        {
            case RecordKind.Absent:
            case RecordKind.Null:
            case RecordKind.False:
            case RecordKind.True:
                return;
            case RecordKind.Integer:
            case RecordKind.NumberText:
            case RecordKind.Text:
            case RecordKind.Local:
                r.VarLong();
                return;
            case RecordKind.Float32:
                r.Bytes(4);
                return;
            case RecordKind.Float64:
                r.Bytes(8);
                return;
            case RecordKind.Asset:
                r.VarLong();
                r.VarLong();
                return;
            case RecordKind.Floats:
                r.Bytes(r.Count("floats", 4) * 4);
                return;
            case RecordKind.List:
                for (var n = r.Count("list items"); n > 0; n--)
                    Pass(ref r);
                return;
            case RecordKind.Object:
                for (var n = Tables[r.Index(Tables.Length, "field table")].Length; n > 0; n--)
                    Pass(ref r);
                return;
            default:
                throw new InvalidDataException("a value of the unknown kind at byte " + (r.Position - 1));
        }
    }

    // The tables of the entries read last, with the bytes they were read from: a level loaded again
    // (or a template made again) brings the same tables, which are then taken as they are, checked
    // once already, instead of read string by string again.
    sealed class KnownTables(byte[] source, RecordLayout layout)
    {
        internal readonly byte[] Source = source;
        internal readonly string[] Strings = layout.Strings;
        internal readonly int[][] Tables = layout.Tables;
        internal readonly (int, int)[] Classes = layout.Classes;
        // Replaced whole once an assembly has loaded since it was made.
        internal Resolved Resolved = layout.m_resolved;
    }

    const int TablesKept = 8;
    const int LargestTablesKept = 64 * 1024;
    static readonly KnownTables?[] s_known = new KnownTables?[TablesKept];
    static int s_nextKnown;

    /// <summary>
    /// Reads the mark and the three tables; the reader is left at the objects. <paramref name="keep"/>
    /// false reads them without looking among the tables kept or keeping these (value records: many,
    /// small and each read once a load).
    /// </summary>
    internal static RecordLayout Read(ref RecordReader r, bool keep = true)
    {
        if (!r.StartsWith(Mark))
            throw new InvalidDataException("not a scene record (it doesn't start with the record mark)");
        if (!keep)
            return ReadTables(ref r);
        var rest = r.Rest;
        for (var i = 0; i < TablesKept; i++)
        {
            var known = Volatile.Read(ref s_known[i]);
            if (known is not null && rest.StartsWith(known.Source))
            {
                r.Bytes(known.Source.Length);
                var resolved = Volatile.Read(ref known.Resolved);
                if (resolved.TypesVersion != ContentTypes.Version)
                    Volatile.Write(ref known.Resolved, resolved = new Resolved(known.Classes.Length, known.Tables.Length));
                return new RecordLayout(known.Strings, known.Tables, known.Classes, resolved);
            }
        }
        var start = r.Position;
        var layout = ReadTables(ref r);
        var length = r.Position - start;
        if (length <= LargestTablesKept)
            Volatile.Write(ref s_known[(int)((uint)Interlocked.Increment(ref s_nextKnown) % TablesKept)],
                new KnownTables(rest[..length].ToArray(), layout));
        return layout;
    }

    // Field tables of at most this many keys are checked for a key twice without a set.
    const int SmallTable = 32;

    static RecordLayout ReadTables(ref RecordReader r)
    {
        var strings = new string[r.Count("strings")];
        for (var i = 0; i < strings.Length; i++)
        {
            var bytes = r.Bytes(r.Count("bytes in a string"));
            try
            {
                strings[i] = RecordStrings.Get(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("string " + i + " is not UTF-8");
            }
        }
        var tables = new int[r.Count("field tables")][];
        HashSet<int>? seen = null;
        for (var t = 0; t < tables.Length; t++)
        {
            var keys = tables[t] = new int[r.Count("keys")];
            seen?.Clear();
            for (var k = 0; k < keys.Length; k++)
            {
                keys[k] = r.Index(strings.Length, "string");
                // Strings are written once each, so a key that comes twice has the same index twice. A
                // small table (nearly all are) is searched; a set is made only for a large one.
                if (keys.Length <= SmallTable ? Array.IndexOf(keys, keys[k], 0, k) >= 0 : !(seen ??= new HashSet<int>()).Add(keys[k]))
                    throw new InvalidDataException("field table " + t + " has the key \"" + strings[keys[k]] + "\" twice");
            }
        }
        var classes = new (int, int)[r.Count("stored classes")];
        for (var c = 0; c < classes.Length; c++)
            classes[c] = (r.Index(strings.Length, "string"), r.Index(tables.Length, "field table"));
        return new RecordLayout(strings, tables, classes);
    }

    /// <summary>Moves past one value, checking it whole; <paramref name="absentAllowed"/> where a field table's key may be left out.</summary>
    internal void Skip(ref RecordReader r, bool absentAllowed, int depth)
    {
        var kind = r.Kind();
        switch (kind)
        {
            case RecordKind.Absent when absentAllowed:
            case RecordKind.Null:
            case RecordKind.False:
            case RecordKind.True:
                return;
            case RecordKind.Integer:
                r.SignedLong();
                return;
            case RecordKind.Float32:
                Finite(r.Float());
                return;
            case RecordKind.Float64:
                Finite(r.Double());
                return;
            case RecordKind.NumberText:
            {
                var text = Strings[r.Index(Strings.Length, "string")];
                if (!IsJsonNumber(text))
                    throw new InvalidDataException("a number's text '" + text + "' is not a number");
                return;
            }
            case RecordKind.Text:
                r.Index(Strings.Length, "string");
                return;
            case RecordKind.Local:
                r.Id();
                return;
            case RecordKind.Asset:
                r.Index(Strings.Length, "string");
                r.Index(Strings.Length + 1, "string");
                return;
            case RecordKind.Floats:
                for (var n = r.Count("floats", 4); n > 0; n--)
                    Finite(r.Float());
                return;
            case RecordKind.List:
            {
                if (depth >= MaxDepth)
                    throw new InvalidDataException("values nest deeper than " + MaxDepth + " levels");
                for (var n = r.Count("list items"); n > 0; n--)
                    Skip(ref r, false, depth + 1);
                return;
            }
            case RecordKind.Object:
            {
                if (depth >= MaxDepth)
                    throw new InvalidDataException("values nest deeper than " + MaxDepth + " levels");
                for (var n = Tables[r.Index(Tables.Length, "field table")].Length; n > 0; n--)
                    Skip(ref r, true, depth + 1);
                return;
            }
            default:
                throw new InvalidDataException("a value of the unknown kind " + (byte)kind + " at byte " + (r.Position - 1));
        }
    }

    // Non-finite numbers are stored as their text ("NaN"), as JSON has no number for them.
    static void Finite(double d)
    {
        if (!double.IsFinite(d))
            throw new InvalidDataException("a number is not finite");
    }

    static bool IsJsonNumber(string text)
    {
        var r = new System.Text.Json.Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        try
        {
            return r.Read() && r.TokenType == System.Text.Json.JsonTokenType.Number && !r.Read();
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>One value as JSON (a missing-script slot keeps its values as JSON; the JSON reader takes the rare value kinds).</summary>
    internal JsonNode? ToJson(ref RecordReader r, int depth)
    {
        var kind = r.Kind();
        switch (kind)
        {
            case RecordKind.Null:
                return null;
            case RecordKind.False:
            case RecordKind.True:
                return JsonValue.Create(kind == RecordKind.True);
            case RecordKind.Integer:
                return JsonValue.Create(r.SignedLong());
            case RecordKind.Float32:
                return JsonValue.Create(r.Float());
            case RecordKind.Float64:
                return JsonValue.Create(r.Double());
            case RecordKind.NumberText:
                return JsonNode.Parse(Strings[r.Index(Strings.Length, "string")]);
            case RecordKind.Text:
                return JsonValue.Create(Strings[r.Index(Strings.Length, "string")]);
            case RecordKind.Local:
                return ContentSerializer.LocalReference(r.Id());
            case RecordKind.Asset:
            {
                var asset = Strings[r.Index(Strings.Length, "string")];
                var bundle = r.Index(Strings.Length + 1, "string");
                return ContentSerializer.AssetReference(asset, bundle == 0 ? null : Strings[bundle - 1]);
            }
            case RecordKind.Floats:
            {
                var a = new JsonArray();
                for (var n = r.Count("floats", 4); n > 0; n--)
                    a.Add(r.Float());
                return a;
            }
            case RecordKind.List:
            {
                if (depth >= MaxDepth)
                    throw new InvalidDataException("values nest deeper than " + MaxDepth + " levels");
                var a = new JsonArray();
                for (var n = r.Count("list items"); n > 0; n--)
                    a.Add(ToJson(ref r, depth + 1));
                return a;
            }
            case RecordKind.Object:
                if (depth >= MaxDepth)
                    throw new InvalidDataException("values nest deeper than " + MaxDepth + " levels");
                return ObjectToJson(ref r, r.Index(Tables.Length, "field table"), depth + 1);
            default:
                throw new InvalidDataException("a value of the unknown kind " + (byte)kind + " at byte " + (r.Position - 1));
        }
    }

    /// <summary>The values of one field table's keys as a JSON object; absent keys are left out.</summary>
    internal JsonObject ObjectToJson(ref RecordReader r, int table, int depth)
    {
        var o = new JsonObject();
        foreach (var key in Tables[table])
        {
            if (r.PeekKind() == RecordKind.Absent)
            {
                r.Kind();
                continue;
            }
            o[Strings[key]] = ToJson(ref r, depth);
        }
        return o;
    }
}

/// <summary>A type's stored members and the key each reads in one field table (-1: not stored), with the next type read from the same table.</summary>
internal sealed class FieldBinding
{
    // The bindings worked out so far, by type, each for one list of keys: every load of the same
    // content reads its classes with the bindings of the first (a field table is the union of its
    // class's keys, so it comes out the same each time). Bounded: a type keeps at most a few lists.
    static readonly Dictionary<Type, List<FieldBinding>> s_known = new();
    const int ListsKeptPerType = 8;

    internal FieldBinding(Type type, StoredMember[] members, int[] slots, string[] keyNames, FieldBinding? next)
    {
        Type = type;
        Members = members;
        Slots = slots;
        KeyNames = keyNames;
        Next = next;
        MemberOfKey = new int[keyNames.Length];
        for (var k = 0; k < MemberOfKey.Length; k++)
            MemberOfKey[k] = -1;
        InKeyOrder = true;
        var last = -1;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] < 0)
                continue;
            MemberOfKey[slots[i]] = i;
            InKeyOrder &= slots[i] > last;
            last = slots[i];
        }
    }

    /// <summary>The same binding, followed by <paramref name="next"/> in a table's chain.</summary>
    internal FieldBinding(FieldBinding shared, FieldBinding? next)
    {
        Type = shared.Type;
        Members = shared.Members;
        Slots = shared.Slots;
        KeyNames = shared.KeyNames;
        MemberOfKey = shared.MemberOfKey;
        InKeyOrder = shared.InKeyOrder;
        Next = next;
    }

    /// <summary>For each key of the table, the member it fills (-1: none).</summary>
    internal int[] MemberOfKey { get; }
    /// <summary>Whether the members stand in the table in their own order, so one walk over the values sets them in order.</summary>
    internal bool InKeyOrder { get; }

    internal Type Type { get; }
    internal StoredMember[] Members { get; }
    internal int[] Slots { get; }
    internal string[] KeyNames { get; }
    /// <summary>The number of keys in the table.</summary>
    internal int Keys => KeyNames.Length;
    internal FieldBinding? Next { get; }

    /// <summary>The binding of a type's stored members to a list of keys, made once per type and list.</summary>
    internal static FieldBinding For(Type type, string[] keys)
    {
        lock (s_known)
        {
            if (!s_known.TryGetValue(type, out var lists))
                s_known[type] = lists = new List<FieldBinding>(1);
            foreach (var b in lists)
                if (SameKeys(b.KeyNames, keys))
                    return b;
            var members = ContentSerializer.MembersOf(type);
            var slots = new int[members.Length];
            for (var i = 0; i < members.Length; i++)
                slots[i] = Array.IndexOf(keys, members[i].Name);
            var made = new FieldBinding(type, members, slots, keys, null);
            if (lists.Count < ListsKeptPerType)
                lists.Add(made);
            return made;
        }
    }

    static bool SameKeys(string[] a, string[] b)
    {
        if (a.Length != b.Length)
            return false;
        for (var i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i]) && !string.Equals(a[i], b[i], StringComparison.Ordinal))
                return false;
        return true;
    }
}

/// <summary>
/// The strings of record entries, decoded once: content repeats its names (types, keys, objects) at
/// every load, so a string already met is handed back instead of decoded and allocated again. A
/// fixed table of short strings in sets of two, each holding the last two that hashed there (two hot
/// strings of one hash both stay), so hostile content can neither grow it nor make a lookup cost more
/// than two comparisons.
/// </summary>
internal static class RecordStrings
{
    const int Sets = 1024;
    const int LongestKept = 64;
    static readonly UTF8Encoding s_strict = new(false, true);
    static readonly Entry?[] s_slots = new Entry?[Sets * 2];

    sealed class Entry(byte[] utf8, string text)
    {
        internal readonly byte[] Utf8 = utf8;
        internal readonly string Text = text;
    }

    /// <summary>The text of strict UTF-8 bytes; throws <see cref="DecoderFallbackException"/> for bytes that aren't.</summary>
    internal static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length == 0)
            return "";
        if (utf8.Length > LongestKept)
            return s_strict.GetString(utf8);
        var set = SetOf(utf8) * 2;
        var first = Volatile.Read(ref s_slots[set]);
        if (first is not null && utf8.SequenceEqual(first.Utf8))
            return first.Text;
        var second = Volatile.Read(ref s_slots[set + 1]);
        if (second is not null && utf8.SequenceEqual(second.Utf8))
            return second.Text;
        var text = s_strict.GetString(utf8);
        // The newest of a set stands first, the one it follows second; the older second one goes.
        Volatile.Write(ref s_slots[set + 1], first);
        Volatile.Write(ref s_slots[set], new Entry(utf8.ToArray(), text));
        return text;
    }

    /// <summary>The set a string's bytes are kept in (tests find strings that share one).</summary>
    internal static int SetOf(ReadOnlySpan<byte> utf8) => (int)(Hash(utf8) & (Sets - 1));

    // CRC-32C of the bytes, eight at a time (one machine instruction each where the processor has one).
    static uint Hash(ReadOnlySpan<byte> bytes)
    {
        var h = (uint)bytes.Length;
        for (; bytes.Length >= 8; bytes = bytes[8..])
            h = BitOperations.Crc32C(h, BinaryPrimitives.ReadUInt64LittleEndian(bytes));
        if (bytes.Length >= 4)
        {
            h = BitOperations.Crc32C(h, BinaryPrimitives.ReadUInt32LittleEndian(bytes));
            bytes = bytes[4..];
        }
        foreach (var b in bytes)
            h = BitOperations.Crc32C(h, b);
        return h;
    }
}

/// <summary>A bounds-checked forward reader over a record entry.</summary>
internal ref struct RecordReader
{
    readonly ReadOnlySpan<byte> m_data;

    internal RecordReader(ReadOnlySpan<byte> data, int position = 0)
    {
        m_data = data;
        Position = position;
    }

    internal int Position { get; private set; }

    /// <summary>A reader of the same bytes at <paramref name="position"/>.</summary>
    internal readonly RecordReader At(int position) => new(m_data, position);

    /// <summary>The byte at the reader's place, not read.</summary>
    internal readonly byte PeekByte() => Position < m_data.Length ? m_data[Position] : throw Ends();

    internal readonly int Left => m_data.Length - Position;

    /// <summary>The bytes from the reader's place to the end.</summary>
    internal readonly ReadOnlySpan<byte> Rest => m_data[Position..];

    internal bool StartsWith(ReadOnlySpan<byte> mark)
    {
        if (!m_data[Position..].StartsWith(mark))
            return false;
        Position += mark.Length;
        return true;
    }

    internal byte Byte()
    {
        if (Position >= m_data.Length)
            throw Ends();
        return m_data[Position++];
    }

    internal RecordKind Kind() => (RecordKind)Byte();

    internal readonly RecordKind PeekKind() => Position < m_data.Length ? (RecordKind)m_data[Position] : throw Ends();

    internal ReadOnlySpan<byte> Bytes(int n)
    {
        if ((uint)n > (uint)Left)
            throw Ends();
        var s = m_data.Slice(Position, n);
        Position += n;
        return s;
    }

    internal float Float() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

    internal double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8));

    /// <summary>A variable-length unsigned number (7 bits a byte, low first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ulong VarLong()
    {
        // Most numbers of a record (indexes, counts, ids, small integers) take one byte.
        var p = Position;
        var data = m_data;
        if ((uint)p < (uint)data.Length && data[p] < 0x80)
        {
            Position = p + 1;
            return data[p];
        }
        return LongVarLong();
    }

    ulong LongVarLong()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            if (shift == 63 && b > 1)
                throw new InvalidDataException("a number is too large");
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return v;
        }
        throw new InvalidDataException("a number is too large");
    }

    internal long SignedLong()
    {
        var v = VarLong();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>A count of things each at least <paramref name="bytesEach"/> bytes long, so it can't exceed what is left.</summary>
    internal int Count(string what, int bytesEach = 1)
    {
        var v = VarLong();
        if (v > (ulong)(Left / bytesEach))
            throw new InvalidDataException("it counts " + v + " " + what + ", more than the " + Left + " bytes left hold");
        return (int)v;
    }

    /// <summary>An index into a table of <paramref name="count"/> items.</summary>
    internal int Index(int count, string what)
    {
        var v = VarLong();
        if (v >= (ulong)count)
            throw new InvalidDataException("a " + what + " index " + v + " is outside its table of " + count);
        return (int)v;
    }

    /// <summary>An id of the document (1 and up; 0 means none).</summary>
    internal int Id()
    {
        var v = VarLong();
        if (v > int.MaxValue)
            throw new InvalidDataException("an id is too large");
        return (int)v;
    }

    internal int SignedInt()
    {
        var v = SignedLong();
        if (v is < int.MinValue or > int.MaxValue)
            throw new InvalidDataException("a number is too large");
        return (int)v;
    }

    readonly InvalidDataException Ends() => new("the record ends early, at byte " + Position + " of " + m_data.Length);
}

/// <summary>Writes record entries from scene documents (the JSON shape of docs/bundles.md, "Scene documents").</summary>
internal static class SceneRecords
{
    /// <summary>
    /// A document ({"objects": [...]}) as a record entry. Throws <see cref="FormatException"/> naming the
    /// field when the document's objects don't have the shape a document has.
    /// </summary>
    internal static byte[] Encode(JsonObject document)
    {
        ArgumentNullException.ThrowIfNull(document);
        try
        {
            return EncodeDocument(document);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    static byte[] EncodeDocument(JsonObject document)
    {
        var objects = document["objects"] as JsonArray ?? throw new FormatException("the document has no \"objects\" list");
        var w = new Builder();
        // First the stored classes: each type's field table is the union of its components' keys, in the
        // order they are first met.
        var classOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var classKeys = new List<List<string>>();
        var classKeySets = new List<HashSet<string>>();
        foreach (var o in objects)
            foreach (var c in Components(o))
            {
                var type = c["type"] is { } tn ? RecordValues.Text(tn, "type") : "";
                if (!classOf.TryGetValue(type, out var cls))
                {
                    classOf[type] = cls = classKeys.Count;
                    classKeys.Add(new List<string>());
                    classKeySets.Add(new HashSet<string>(StringComparer.Ordinal));
                }
                if (c["fields"] is JsonObject fields)
                {
                    foreach (var (key, _) in fields)
                        if (classKeySets[cls].Add(key))
                            classKeys[cls].Add(key);
                }
                else if (c["fields"] is not null)
                {
                    throw new FormatException("fields is " + c["fields"]!.GetValueKind() + ", not an object");
                }
            }
        var classes = new List<(int, int)>();
        foreach (var (type, cls) in classOf.OrderBy(kv => kv.Value))
            classes.Add((w.String(type), w.Table(classKeys[cls])));

        var body = new List<byte>();
        w.VarLong(body, (ulong)objects.Count);
        foreach (var node in objects)
        {
            var o = node as JsonObject ?? throw new FormatException("an object is not a JSON object");
            w.VarLong(body, (ulong)Int(o, "id", 0));
            w.VarLong(body, (ulong)Int(o, "transform", 0));
            w.VarLong(body, (ulong)Int(o, "parent", 0));
            w.VarLong(body, (ulong)w.String(Str(o, "name", "")));
            body.Add(o["active"] is { } active && !active.GetValue<bool>() ? (byte)0 : (byte)1);
            w.VarLong(body, (ulong)Int(o, "layer", 0));
            w.VarLong(body, (ulong)w.String(Str(o, "tag", "Untagged")));
            w.Signed(body, Int(o, "hide", 0));
            foreach (var f in Floats(o["position"], new[] { 0f, 0f, 0f }, "position"))
                w.Float(body, f);
            foreach (var f in Floats(o["rotation"], new[] { 0f, 0f, 0f, 1f }, "rotation"))
                w.Float(body, f);
            foreach (var f in Floats(o["scale"], new[] { 1f, 1f, 1f }, "scale"))
                w.Float(body, f);
            var comps = Components(o).ToList();
            w.VarLong(body, (ulong)comps.Count);
            foreach (var c in comps)
            {
                var type = c["type"] is { } tn ? RecordValues.Text(tn, "type") : "";
                var cls = classOf[type];
                w.VarLong(body, (ulong)Int(c, "id", 0));
                w.VarLong(body, (ulong)cls);
                body.Add(c["enabled"] is { } en && !en.GetValue<bool>() ? (byte)0 : (byte)1);
                var fields = c["fields"] as JsonObject;
                foreach (var key in classKeys[cls])
                {
                    if (fields is not null && fields.TryGetPropertyValue(key, out var v))
                        w.Value(body, v, 0);
                    else
                        body.Add((byte)RecordKind.Absent);
                }
            }
        }
        return w.Finish(classes, body);
    }

    /// <summary>A record entry back as a document (tools and tests; the loader never makes one).</summary>
    internal static JsonObject Decode(ReadOnlySpan<byte> record)
    {
        var r = new RecordReader(record);
        var layout = RecordLayout.Read(ref r);
        var objects = new JsonArray();
        for (var n = r.Count("objects"); n > 0; n--)
        {
            var o = new JsonObject
            {
                ["id"] = r.Id(),
                ["transform"] = r.Id(),
                ["parent"] = r.Id(),
                ["name"] = layout.Strings[r.Index(layout.Strings.Length, "string")],
                ["active"] = r.Byte() != 0,
                ["layer"] = r.Id(),
                ["tag"] = layout.Strings[r.Index(layout.Strings.Length, "string")],
                ["hide"] = r.SignedInt(),
                ["position"] = new JsonArray(r.Float(), r.Float(), r.Float()),
                ["rotation"] = new JsonArray(r.Float(), r.Float(), r.Float(), r.Float()),
                ["scale"] = new JsonArray(r.Float(), r.Float(), r.Float()),
            };
            var comps = new JsonArray();
            for (var c = r.Count("components"); c > 0; c--)
            {
                var id = r.Id();
                var cls = r.Index(layout.Classes.Length, "stored class");
                var enabled = r.Byte() != 0;
                comps.Add(new JsonObject
                {
                    ["id"] = id, ["type"] = layout.ClassName(cls), ["enabled"] = enabled,
                    ["fields"] = layout.ObjectToJson(ref r, layout.Classes[cls].Table, 1),
                });
            }
            o["components"] = comps;
            objects.Add(o);
        }
        return new JsonObject { ["objects"] = objects };
    }

    static IEnumerable<JsonObject> Components(JsonNode? o)
    {
        if (o is not JsonObject obj || obj["components"] is null)
            yield break;
        var comps = obj["components"] as JsonArray ?? throw new FormatException("components is not a list");
        foreach (var c in comps)
            yield return c as JsonObject ?? throw new FormatException("a component is not a JSON object");
    }

    static int Int(JsonObject o, string key, int fallback) => o[key] is { } v ? v.GetValue<int>() : fallback;

    static string Str(JsonObject o, string key, string fallback) => o[key] is { } v ? RecordValues.Text(v, key) : fallback;

    static float[] Floats(JsonNode? node, float[] fallback, string field) => node is null ? fallback : RecordValues.Numbers(node, fallback.Length, field);

    // The tables as they fill, then the entry written whole (value records write theirs through it too).
    internal sealed class Builder
    {
        readonly Dictionary<string, int> m_strings = new(StringComparer.Ordinal);
        readonly List<string> m_stringList = new();
        readonly Dictionary<string, int> m_tables = new(StringComparer.Ordinal);
        readonly List<List<string>> m_tableList = new();

        internal int String(string s)
        {
            if (!m_strings.TryGetValue(s, out var i))
            {
                m_strings[s] = i = m_stringList.Count;
                m_stringList.Add(s);
            }
            return i;
        }

        internal int Table(List<string> keys)
        {
            var signature = string.Join("\u0000", keys);
            if (!m_tables.TryGetValue(signature, out var i))
            {
                m_tables[signature] = i = m_tableList.Count;
                m_tableList.Add(keys);
                foreach (var k in keys)
                    String(k);
            }
            return i;
        }

        internal void Value(List<byte> to, JsonNode? v, int depth)
        {
            if (depth >= RecordLayout.MaxDepth)
                throw new FormatException("values nest deeper than " + RecordLayout.MaxDepth + " levels");
            switch (v)
            {
                case null:
                    to.Add((byte)RecordKind.Null);
                    return;
                case JsonValue jv:
                    switch (jv.GetValueKind())
                    {
                        case System.Text.Json.JsonValueKind.String:
                            to.Add((byte)RecordKind.Text);
                            VarLong(to, (ulong)String(jv.GetValue<string>()));
                            return;
                        case System.Text.Json.JsonValueKind.True:
                            to.Add((byte)RecordKind.True);
                            return;
                        case System.Text.Json.JsonValueKind.False:
                            to.Add((byte)RecordKind.False);
                            return;
                        case System.Text.Json.JsonValueKind.Number:
                            Number(to, jv.ToJsonString());
                            return;
                    }
                    throw new FormatException("a value of the kind " + jv.GetValueKind() + " can't be stored");
                case JsonArray a:
                    if (a.Count > 0 && a.All(x => x is JsonValue { } n && n.GetValueKind() == System.Text.Json.JsonValueKind.Number && ExactFloat(n.ToJsonString(), out _)))
                    {
                        to.Add((byte)RecordKind.Floats);
                        VarLong(to, (ulong)a.Count);
                        foreach (var x in a)
                        {
                            ExactFloat(x!.ToJsonString(), out var f);
                            Float(to, f);
                        }
                        return;
                    }
                    to.Add((byte)RecordKind.List);
                    VarLong(to, (ulong)a.Count);
                    foreach (var x in a)
                        Value(to, x, depth + 1);
                    return;
                case JsonObject o:
                    if (o.Count == 1 && o["$local"] is JsonValue lv && lv.TryGetValue<int>(out var local) && local >= 0)
                    {
                        to.Add((byte)RecordKind.Local);
                        VarLong(to, (ulong)local);
                        return;
                    }
                    if (o.Count is 1 or 2 && o["$asset"] is JsonValue av && av.GetValueKind() == System.Text.Json.JsonValueKind.String
                        && (o.Count == 1 || o["$bundle"] is JsonValue { } bv && bv.GetValueKind() == System.Text.Json.JsonValueKind.String))
                    {
                        to.Add((byte)RecordKind.Asset);
                        VarLong(to, (ulong)String(av.GetValue<string>()));
                        VarLong(to, o.Count == 1 ? 0UL : (ulong)String(o["$bundle"]!.GetValue<string>()) + 1);
                        return;
                    }
                    to.Add((byte)RecordKind.Object);
                    VarLong(to, (ulong)Table(o.Select(kv => kv.Key).ToList()));
                    foreach (var (_, x) in o)
                        Value(to, x, depth + 1);
                    return;
            }
        }

        // A number by the smallest kind that gives its text back exactly: an integer, a 32-bit float, a
        // 64-bit float, else the text itself.
        internal void Number(List<byte> to, string text)
        {
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) && l.ToString(CultureInfo.InvariantCulture) == text)
            {
                to.Add((byte)RecordKind.Integer);
                Signed(to, l);
            }
            else if (ExactFloat(text, out var f))
            {
                to.Add((byte)RecordKind.Float32);
                Float(to, f);
            }
            else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d.ToString("R", CultureInfo.InvariantCulture) == text)
            {
                to.Add((byte)RecordKind.Float64);
                Span<byte> b = stackalloc byte[8];
                BinaryPrimitives.WriteDoubleLittleEndian(b, d);
                foreach (var x in b)
                    to.Add(x);
            }
            else
            {
                to.Add((byte)RecordKind.NumberText);
                VarLong(to, (ulong)String(text));
            }
        }

        internal static bool ExactFloat(string text, out float f) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)
            && f.ToString("R", CultureInfo.InvariantCulture) == text;

        internal void VarLong(List<byte> to, ulong v)
        {
            while (v >= 0x80)
            {
                to.Add((byte)(v | 0x80));
                v >>= 7;
            }
            to.Add((byte)v);
        }

        internal void Signed(List<byte> to, long v) => VarLong(to, (ulong)((v << 1) ^ (v >> 63)));

        internal void Float(List<byte> to, float f)
        {
            var bits = BitConverter.SingleToUInt32Bits(f);
            to.Add((byte)bits);
            to.Add((byte)(bits >> 8));
            to.Add((byte)(bits >> 16));
            to.Add((byte)(bits >> 24));
        }

        internal byte[] Finish(List<(int TypeName, int Table)> classes, List<byte> body)
        {
            var head = new List<byte>(RecordLayout.Mark.ToArray());
            VarLong(head, (ulong)m_stringList.Count);
            foreach (var s in m_stringList)
            {
                var bytes = Encoding.UTF8.GetBytes(s);
                VarLong(head, (ulong)bytes.Length);
                head.AddRange(bytes);
            }
            VarLong(head, (ulong)m_tableList.Count);
            foreach (var t in m_tableList)
            {
                VarLong(head, (ulong)t.Count);
                foreach (var k in t)
                    VarLong(head, (ulong)m_strings[k]);
            }
            VarLong(head, (ulong)classes.Count);
            foreach (var (type, table) in classes)
            {
                VarLong(head, (ulong)type);
                VarLong(head, (ulong)table);
            }
            head.AddRange(body);
            return head.ToArray();
        }
    }
}

// Value records: the stored form of a bundle's manifest and of its sprite, material and shader entries
// (bundle format 4; docs/bundles.md, "Value records"). Each entry holds one value, nearly always an
// object of named fields, in the layout of the scene records: strings once in one table, field tables
// (an object names its table of keys, then holds one typed value per key), values as a kind byte and
// their payload. A load reads each field straight from the entry's bytes into what it makes: no text to
// parse, no document tree.
//
// Relies on: RecordLayout and RecordReader (the scene records' tables and their bounds-checked reader:
// every count held to the bytes left before anything is allocated, every index to its table, strings
// strictly UTF-8, no key twice in one field table), SceneRecords.Builder (their writer).
// The writer takes JSON text in the shapes docs/bundles.md gives, and keeps it as written, a key that
// comes twice included (so a test or the fuzz tool can make one; the reader refuses it).
// The reader is a cursor: each read names the field it reads, so a value of the wrong kind refuses the
// record with one line that says which field ("rect[1] is null, not a number"). Unknown keys are
// skipped, their values checked whole. Left out: stored classes (scene records' own) and anything that
// resolves what a record refers to (the bundle does that). A load reads many small records one after
// another, so a record's tables are read into room the thread keeps for its next one (ValueTables),
// not into arrays of their own; the scene records' layout is made of them only to skip an unknown key.
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>Writes and decodes value records.</summary>
internal static class ValueRecords
{
    /// <summary>
    /// The record of one JSON value (UTF-8 text; a key may come twice in an object). Throws
    /// <see cref="FormatException"/> for text that is not one JSON value or nests deeper than records may.
    /// </summary>
    internal static byte[] FromJson(ReadOnlySpan<byte> json)
    {
        var w = new SceneRecords.Builder();
        var body = new List<byte>();
        var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = RecordLayout.MaxDepth + 1 });
        try
        {
            if (!r.Read())
                throw new FormatException("there is no JSON value");
            Value(w, ref r, body, 0);
            if (r.Read())
                throw new FormatException("there is more after the JSON value");
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        return w.Finish(new List<(int, int)>(), body);
    }

    /// <inheritdoc cref="FromJson(ReadOnlySpan{byte})"/>
    internal static byte[] FromJson(string json) => FromJson(Encoding.UTF8.GetBytes(json));

    /// <summary>A value record back as JSON (tools and tests; loads never make one). Throws <see cref="InvalidDataException"/> when broken.</summary>
    internal static JsonNode? ToJson(ReadOnlySpan<byte> record)
    {
        var layout = ValueReader.Layout(record, out var r);
        var value = layout.ToJson(ref r, 0);
        ValueReader.End(ref r);
        return value;
    }

    static void Value(SceneRecords.Builder w, ref Utf8JsonReader r, List<byte> to, int depth)
    {
        if (depth >= RecordLayout.MaxDepth)
            throw new FormatException("values nest deeper than " + RecordLayout.MaxDepth + " levels");
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                to.Add((byte)RecordKind.Null);
                return;
            case JsonTokenType.True:
                to.Add((byte)RecordKind.True);
                return;
            case JsonTokenType.False:
                to.Add((byte)RecordKind.False);
                return;
            case JsonTokenType.String:
                to.Add((byte)RecordKind.Text);
                w.VarLong(to, (ulong)w.String(r.GetString()!));
                return;
            case JsonTokenType.Number:
                // A number's bytes are its text as written (JSON numbers hold no escapes).
                w.Number(to, Encoding.UTF8.GetString(r.ValueSpan));
                return;
            case JsonTokenType.StartArray:
            {
                // A list of numbers each held exactly by a float is packed, as in scene records.
                var items = new List<byte>();
                var floats = new List<float>();
                var packed = true;
                var n = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    n++;
                    if (packed && r.TokenType == JsonTokenType.Number && SceneRecords.Builder.ExactFloat(Encoding.UTF8.GetString(r.ValueSpan), out var f))
                        floats.Add(f);
                    else
                        packed = false;
                    Value(w, ref r, items, depth + 1);
                }
                if (n > 0 && packed)
                {
                    to.Add((byte)RecordKind.Floats);
                    w.VarLong(to, (ulong)n);
                    foreach (var f in floats)
                        w.Float(to, f);
                    return;
                }
                to.Add((byte)RecordKind.List);
                w.VarLong(to, (ulong)n);
                to.AddRange(items);
                return;
            }
            case JsonTokenType.StartObject:
            {
                var keys = new List<string>();
                var values = new List<byte>();
                string? asset = null, bundle = null;
                int? local = null;
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    var key = r.GetString()!;
                    keys.Add(key);
                    r.Read();
                    if (key == "$asset" && r.TokenType == JsonTokenType.String)
                        asset = r.GetString();
                    else if (key == "$bundle" && r.TokenType == JsonTokenType.String)
                        bundle = r.GetString();
                    else if (key == "$local" && r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var id) && id >= 0)
                        local = id;
                    Value(w, ref r, values, depth + 1);
                }
                // References as scene records store them: {"$local": id} alone, {"$asset": name} alone
                // or with "$bundle".
                if (keys.Count == 1 && local is { } l)
                {
                    to.Add((byte)RecordKind.Local);
                    w.VarLong(to, (ulong)l);
                }
                else if (asset is not null && (keys.Count == 1 || (keys.Count == 2 && bundle is not null && keys[0] != keys[1])))
                {
                    to.Add((byte)RecordKind.Asset);
                    w.VarLong(to, (ulong)w.String(asset));
                    w.VarLong(to, bundle is null ? 0UL : (ulong)w.String(bundle) + 1);
                }
                else
                {
                    to.Add((byte)RecordKind.Object);
                    w.VarLong(to, (ulong)w.Table(keys));
                    to.AddRange(values);
                }
                return;
            }
        }
        throw new FormatException("a JSON value can't start with " + r.TokenType);
    }
}

/// <summary>
/// A cursor over one value record. Reads throw <see cref="FormatException"/> naming the field for a value
/// of the wrong kind, and <see cref="InvalidDataException"/> for broken bytes.
/// </summary>
internal ref struct ValueReader
{
    // How deep a skipped value may start: the fields read by name stand at most this deep.
    const int ReadDepth = 4;

    /// <summary>
    /// The member of <typeparamref name="T"/> that <paramref name="text"/> names: a defined member's exact
    /// name, never a number (a record names settings by name, so "7" is no filter mode).
    /// </summary>
    internal static bool TryName<T>(string text, out T value) where T : struct, Enum
    {
        // A member's exact name, the common case, is found among the names without parsing.
        var names = Names<T>.Texts;
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], text, StringComparison.Ordinal))
            {
                value = Names<T>.Values[i];
                return true;
            }
        }
        if (text.Length > 0 && !char.IsDigit(text[0]) && Enum.TryParse(text, false, out value) && Enum.IsDefined(value))
            return true;
        value = default;
        return false;
    }

    // Each enum's member names and their values, in the same order, made once.
    static class Names<T> where T : struct, Enum
    {
        internal static readonly string[] Texts = Enum.GetNames<T>();
        internal static readonly T[] Values = Enum.GetValues<T>();
    }

    RecordReader m_r;
    readonly ValueTables m_tables;

    /// <summary>Reads the entry's tables; the cursor is left at its value.</summary>
    internal ValueReader(ReadOnlySpan<byte> record)
    {
        if (!record.StartsWith(RecordLayout.Mark))
            throw new InvalidDataException("not a record (it doesn't start with the record mark)");
        m_r = new RecordReader(record, RecordLayout.Mark.Length);
        m_tables = ValueTables.Take();
        m_tables.Read(ref m_r);
    }

    /// <summary>The tables of a value record: the scene records' own, with no stored classes.</summary>
    internal static RecordLayout Layout(ReadOnlySpan<byte> record, out RecordReader r)
    {
        if (!record.StartsWith(RecordLayout.Mark))
            throw new InvalidDataException("not a record (it doesn't start with the record mark)");
        r = new RecordReader(record);
        var layout = RecordLayout.Read(ref r, keep: false);
        if (layout.Classes.Length != 0)
            throw new InvalidDataException("a value record has no stored classes, this one has " + layout.Classes.Length);
        return layout;
    }

    internal static void End(ref RecordReader r)
    {
        if (r.Left != 0)
            throw new InvalidDataException("the record has " + r.Left + " bytes after its value");
    }

    /// <summary>
    /// Checks that the value read was the whole record; the record's tables then go back to the thread
    /// (the texts read stay the caller's).
    /// </summary>
    internal void End()
    {
        End(ref m_r);
        m_tables.GiveBack();
    }

    /// <summary>The record's bytes from the cursor on, for a caller that reads common values where they lie (then <see cref="Advance"/>).</summary>
    internal readonly ReadOnlySpan<byte> Rest => m_r.Rest;

    /// <summary>Moves the cursor past <paramref name="bytes"/> bytes read from <see cref="Rest"/>.</summary>
    internal void Advance(int bytes)
    {
        if (bytes != 0)
            m_r = m_r.At(m_r.Position + bytes);
    }

    /// <summary>The number of the record's strings.</summary>
    internal readonly int StringCount => m_tables.StringCount;

    /// <summary>The record's string at an index below <see cref="StringCount"/>.</summary>
    internal readonly string StringAt(int index) => m_tables.Strings[index];

    /// <summary>A key of a field table, by its string index.</summary>
    internal readonly string Key(int key) => m_tables.Strings[key];

    /// <summary>An object: the keys of its field table (string indices), whose values follow in that order.</summary>
    internal ReadOnlySpan<int> Object(string field) => Object(field, out _);

    /// <summary>An object, and the index of its field table (the same index, the same keys, within one record).</summary>
    internal ReadOnlySpan<int> Object(string field, out int table)
    {
        if (m_r.PeekKind() != RecordKind.Object)
            throw Wrong(field, "an object");
        m_r.Kind();
        table = m_r.Index(m_tables.TableCount, "field table");
        return m_tables.Keys(table);
    }

    /// <summary>True (and moved past it) when the object doesn't store the key at hand.</summary>
    internal bool Absent()
    {
        if (m_r.PeekKind() != RecordKind.Absent)
            return false;
        m_r.Kind();
        return true;
    }

    /// <summary>Moves past a value of a key nobody reads, checking it whole.</summary>
    internal void Skip() => m_tables.Layout().Skip(ref m_r, false, ReadDepth);

    /// <summary>A list: its item count; the items follow.</summary>
    internal int List(string field)
    {
        if (m_r.PeekKind() != RecordKind.List)
            throw Wrong(field, "a list");
        m_r.Kind();
        return m_r.Count(field);
    }

    /// <summary>Whether the value at hand is null (and moved past it when it is).</summary>
    internal bool Null()
    {
        if (m_r.PeekKind() != RecordKind.Null)
            return false;
        m_r.Kind();
        return true;
    }

    internal string Text(string field)
    {
        if (m_r.PeekKind() != RecordKind.Text)
            throw Wrong(field, "a text");
        m_r.Kind();
        return m_tables.Strings[StringIndex()];
    }

    /// <summary>A text, or null for a null.</summary>
    internal string? TextOrNull(string field)
    {
        switch (m_r.PeekKind())
        {
            case RecordKind.Null:
                m_r.Kind();
                return null;
            case RecordKind.Text:
                m_r.Kind();
                return m_tables.Strings[StringIndex()];
            default:
                throw Wrong(field, "a text");
        }
    }

    // A string index: one byte for each of a record's first 128 strings (most records have no more).
    int StringIndex()
    {
        var b = m_r.PeekByte();
        if (b < 0x80 && b < m_tables.StringCount)
        {
            m_r.Byte();
            return b;
        }
        return m_r.Index(m_tables.StringCount, "string");
    }

    /// <summary>A list of texts.</summary>
    internal string[] Texts(string field)
    {
        var texts = new string[List(field)];
        for (var i = 0; i < texts.Length; i++)
        {
            // The item's field name is made only for the line that refuses it.
            if (m_r.PeekKind() != RecordKind.Text)
                throw Wrong(Name(field, i), "a text");
            texts[i] = Text(field);
        }
        return texts;
    }

    internal bool Bool(string field)
    {
        var kind = m_r.PeekKind();
        if (kind is not (RecordKind.True or RecordKind.False))
            throw Wrong(field, "true or false");
        m_r.Kind();
        return kind == RecordKind.True;
    }

    /// <summary>A number written as a whole number.</summary>
    internal long Integer(string field)
    {
        if (m_r.PeekKind() != RecordKind.Integer)
            throw Wrong(field, "a whole number");
        m_r.Kind();
        return m_r.SignedLong();
    }

    /// <summary>Any number, as a float; finite.</summary>
    internal float Number(string field) => Number(field, -1);

    // A field's name, or its item's ("rect[1]"), made only for the line that refuses it.
    static string Name(string field, int index) => index < 0 ? field : field + "[" + index + "]";

    float Number(string field, int index)
    {
        double d;
        switch (m_r.PeekKind())
        {
            case RecordKind.Integer:
                m_r.Kind();
                d = m_r.SignedLong();
                break;
            case RecordKind.Float32:
                m_r.Kind();
                d = m_r.Float();
                break;
            case RecordKind.Float64:
                m_r.Kind();
                d = m_r.Double();
                break;
            case RecordKind.NumberText:
                m_r.Kind();
                var text = m_tables.Strings[m_r.Index(m_tables.StringCount, "string")];
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d))
                    throw new FormatException(Name(field, index) + " is the text '" + text + "', not a number");
                break;
            default:
                throw Wrong(Name(field, index), "a number");
        }
        var f = (float)d;
        return float.IsFinite(f) ? f : throw new FormatException(Name(field, index) + " is " + d.ToString("R", CultureInfo.InvariantCulture) + ", not a finite float");
    }

    /// <summary>
    /// Exactly as many numbers as <paramref name="f"/> holds, read into it: a packed list of floats, or a
    /// list whose items are each a number.
    /// </summary>
    internal void Numbers(scoped Span<float> f, string field)
    {
        var count = f.Length;
        var kind = m_r.PeekKind();
        if (kind is not (RecordKind.Floats or RecordKind.List))
            throw Wrong(field, "a list of " + count + " numbers");
        m_r.Kind();
        var n = kind == RecordKind.Floats ? m_r.Count(field, 4) : m_r.Count(field);
        if (n != count)
            throw new FormatException(field + " is a list of " + n + ", not a list of " + count + " numbers");
        for (var i = 0; i < count; i++)
        {
            if (kind == RecordKind.List)
            {
                f[i] = Number(field, i);
                continue;
            }
            f[i] = m_r.Float();
            if (!float.IsFinite(f[i]))
                throw new InvalidDataException("a number is not finite");
        }
    }

    /// <summary>A reference to an asset (its name, and its bundle's when it names one), or null for a null.</summary>
    internal (string Asset, string? Bundle)? Asset(string field)
    {
        if (Null())
            return null;
        if (m_r.PeekKind() != RecordKind.Asset)
            throw Wrong(field, "a reference to an asset");
        m_r.Kind();
        var asset = m_tables.Strings[m_r.Index(m_tables.StringCount, "string")];
        var bundle = m_r.Index(m_tables.StringCount + 1, "string");
        return (asset, bundle == 0 ? null : m_tables.Strings[bundle - 1]);
    }

    // What the value at hand is, for the line that refuses it.
    FormatException Wrong(string field, string expected)
    {
        var kind = m_r.Kind();
        var what = kind switch
        {
            RecordKind.Null => "null",
            RecordKind.True or RecordKind.False => "a true/false value",
            RecordKind.Integer or RecordKind.Float32 or RecordKind.Float64 or RecordKind.NumberText => "a number",
            RecordKind.Text => "a text",
            RecordKind.List => "a list of " + m_r.VarLong(),
            RecordKind.Floats => "a list of " + m_r.VarLong(),
            RecordKind.Object => "an object",
            RecordKind.Local or RecordKind.Asset => "a reference",
            RecordKind.Absent => "absent",
            _ => throw new InvalidDataException("a value of the unknown kind " + (byte)kind + " at byte " + (m_r.Position - 1)),
        };
        return new FormatException(field + " is " + what + ", not " + expected);
    }
}

/// <summary>
/// The tables of one value record (its strings and field tables; a value record has no stored classes),
/// read with the scene records' checks and refusals, into arrays the thread keeps for its next record:
/// a load reads dozens of small records one after another, each of whose tables would otherwise be
/// arrays of its own, dropped at once. A record read while another is (a nested load) takes room of its
/// own; room given back holds no texts.
/// </summary>
internal sealed class ValueTables
{
    [ThreadStatic] static ValueTables? t_spare;

    internal string[] Strings = new string[32];
    internal int StringCount;
    // Every table's keys one after another; table t's run from m_starts[t] to m_starts[t + 1].
    int[] m_keys = new int[64];
    int[] m_starts = new int[9];
    internal int TableCount;
    // The scene records' layout of these tables, made only when a value is skipped.
    RecordLayout? m_layout;

    /// <summary>The thread's spare tables, or new ones when a record is being read already.</summary>
    internal static ValueTables Take()
    {
        var t = t_spare ?? new ValueTables();
        t_spare = null;
        return t;
    }

    // The most strings and keys a thread's room keeps for its next record: a larger record's arrays
    // (a manifest of thousands of assets, or a hostile one) go with it.
    internal const int LargestKept = 4096;

    /// <summary>Empties these tables and keeps them for the thread's next record.</summary>
    internal void GiveBack()
    {
        if (Strings.Length > LargestKept)
            Strings = new string[32];
        else
            Array.Clear(Strings, 0, StringCount);
        if (m_keys.Length > LargestKept)
            m_keys = new int[64];
        if (m_starts.Length > LargestKept)
            m_starts = new int[9];
        StringCount = 0;
        TableCount = 0;
        m_layout = null;
        t_spare = this;
    }

    internal ReadOnlySpan<int> Keys(int table) => m_keys.AsSpan(m_starts[table], m_starts[table + 1] - m_starts[table]);

    /// <summary>Reads the three tables after the record mark, checked as the scene records' own are.</summary>
    internal void Read(ref RecordReader r)
    {
        var strings = r.Count("strings");
        if (strings > Strings.Length)
            Strings = new string[strings];
        for (var i = 0; i < strings; i++)
        {
            var bytes = r.Bytes(r.Count("bytes in a string"));
            try
            {
                Strings[i] = RecordStrings.Get(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("string " + i + " is not UTF-8");
            }
            StringCount = i + 1;
        }
        var tables = r.Count("field tables");
        if (tables + 1 > m_starts.Length)
            m_starts = new int[tables + 1];
        var at = 0;
        HashSet<int>? seen = null;
        for (var t = 0; t < tables; t++)
        {
            var keys = r.Count("keys");
            m_starts[t] = at;
            if (at + keys > m_keys.Length)
                Array.Resize(ref m_keys, Math.Max(m_keys.Length * 2, at + keys));
            seen?.Clear();
            for (var k = 0; k < keys; k++)
            {
                var key = m_keys[at + k] = r.Index(strings, "string");
                // A key that comes twice has the same string index twice (strings are written once
                // each): a small table is searched, a set made only for a large one.
                if (keys <= 32 ? Array.IndexOf(m_keys, key, at, k) >= 0 : !(seen ??= new HashSet<int>()).Add(key))
                    throw new InvalidDataException("field table " + t + " has the key \"" + Strings[key] + "\" twice");
            }
            at += keys;
            TableCount = t + 1;
            m_starts[t + 1] = at;
        }
        var classes = r.Count("stored classes");
        for (var c = 0; c < classes; c++)
        {
            r.Index(strings, "string");
            r.Index(tables, "field table");
        }
        if (classes != 0)
            throw new InvalidDataException("a value record has no stored classes, this one has " + classes);
    }

    /// <summary>These tables as the scene records' layout (to skip a value with its checks).</summary>
    internal RecordLayout Layout()
    {
        if (m_layout is null)
        {
            var tables = new int[TableCount][];
            for (var t = 0; t < tables.Length; t++)
                tables[t] = Keys(t).ToArray();
            m_layout = new RecordLayout(Strings[..StringCount], tables, []);
        }
        return m_layout;
    }
}

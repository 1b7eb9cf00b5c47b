// Seventeen ways to break a real bundle: blind byte damage, damage to the archive's directory, and
// damage that keeps the archive whole but lies in the manifest or in a record (a record's values
// decoded to JSON, damaged there and written back as records, or its bytes damaged), so the reader is
// tried past its first checks. The manifest is decoded to JSON, damaged as JSON text (so a key can come
// twice) and written back as a value record. Every mutation is drawn from the seeded random source it is given: the same
// seed gives the same input.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;

namespace VeyPort.Fuzz;

/// <summary>Makes broken bundles out of good ones.</summary>
public static class BundleMutator
{
    const string ManifestEntry = "manifest.rec";

    /// <summary>The mutations, by name, in the order their numbers count.</summary>
    public static readonly string[] Kinds =
    {
        "bit-flips", "byte-values", "truncate", "append-junk", "zero-range", "insert-copy", "delete-range",
        "duplicate-key", "huge-size", "null-in-manifest", "hostile-name", "null-in-record", "texture-size",
        "directory-sizes", "inflation-bomb", "deep-or-wide-scene", "scene-record-bytes",
    };

    /// <summary>A mutation of <paramref name="bundle"/>; <paramref name="kind"/> is an index into <see cref="Kinds"/>.</summary>
    public static byte[] Mutate(byte[] bundle, int kind, Random rng)
    {
        var b = (byte[])bundle.Clone();
        switch (kind)
        {
            case 0:
                for (var i = rng.Next(1, 9); i > 0; i--)
                    b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case 1:
            {
                byte[] values = { 0, 0xFF, 0x7F, 0x80, 0x01, (byte)'"', (byte)'{', (byte)'0' };
                for (var i = rng.Next(1, 17); i > 0; i--)
                    b[rng.Next(b.Length)] = rng.Next(2) == 0 ? values[rng.Next(values.Length)] : (byte)rng.Next(256);
                return b;
            }
            case 2:
                return b[..rng.Next(b.Length)];
            case 3:
            {
                var junk = new byte[rng.Next(1, 4096)];
                rng.NextBytes(junk);
                return b.Concat(junk).ToArray();
            }
            case 4:
            {
                var at = rng.Next(b.Length);
                Array.Clear(b, at, Math.Min(b.Length - at, rng.Next(1, 512)));
                return b;
            }
            case 5:
            {
                var from = rng.Next(b.Length);
                var n = Math.Min(b.Length - from, rng.Next(1, 1024));
                var at = rng.Next(b.Length);
                return b[..at].Concat(b.AsSpan(from, n).ToArray()).Concat(b[at..]).ToArray();
            }
            case 6:
            {
                var at = rng.Next(b.Length);
                var n = Math.Min(b.Length - at, rng.Next(1, 1024));
                return b[..at].Concat(b[(at + n)..]).ToArray();
            }
            case 13:
                return DirectorySizes(b, rng);
            default:
                return Rewritten(b, kind, rng);
        }
    }

    // Central-directory records: their sizes changed, so the directory and the data disagree.
    static byte[] DirectorySizes(byte[] b, Random rng)
    {
        var records = new List<int>();
        for (var i = 0; i + 46 <= b.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i)) == 0x02014b50)
                records.Add(i);
        if (records.Count == 0)
            return b;
        var at = records[rng.Next(records.Count)];
        uint[] values = { 0, 1, 0x7FFFFFFF, 0xFFFFFFFF, 0x10000000, (uint)rng.Next() };
        // Compressed size at +20, uncompressed at +24 of the central record.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + (rng.Next(2) == 0 ? 20 : 24)), values[rng.Next(values.Length)]);
        return b;
    }

    // The archive read, one part of it rewritten, and the archive written again whole.
    static byte[] Rewritten(byte[] bundle, int kind, Random rng)
    {
        List<(string Name, byte[] Bytes)> entries;
        try
        {
            entries = Read(bundle);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return bundle;
        }
        var mi = entries.FindIndex(e => e.Name == ManifestEntry);
        if (mi < 0)
            return bundle;
        JsonObject manifest;
        try
        {
            manifest = ValueRecords.ToJson(entries[mi].Bytes) as JsonObject ?? throw new InvalidDataException("the manifest is not an object");
        }
        catch (InvalidDataException)
        {
            return bundle;
        }
        var items = new List<JsonObject>();
        foreach (var key in new[] { "scenes", "assets" })
            if (manifest[key] is JsonArray a)
                items.AddRange(a.OfType<JsonObject>());
        var item = items.Count > 0 ? items[rng.Next(items.Count)] : null;
        string manifestText;
        switch (kind)
        {
            case 7:
            {
                // A key written twice: the text is edited, since a JSON tree can't hold it.
                var text = manifest.ToJsonString();
                string[] keys = { "\"format\":", "\"name\":", "\"size\":", "\"entry\":", "\"kind\":", "\"width\":" };
                var key = keys[rng.Next(keys.Length)];
                var at = text.IndexOf(key, StringComparison.Ordinal);
                manifestText = at < 0 ? text : text[..at] + key + "0," + text[at..];
                break;
            }
            case 8:
                if (item is not null)
                {
                    long[] sizes = { long.MaxValue, int.MaxValue, 1L << 31, 1L << 40, -1, 0, 1 << 30, 300_000_000 };
                    item[rng.Next(2) == 0 ? "size" : "length"] = sizes[rng.Next(sizes.Length)];
                }
                manifestText = manifest.ToJsonString();
                break;
            case 9:
            {
                var target = item is not null && rng.Next(3) > 0 ? item : manifest;
                var keys = target.Select(p => p.Key).ToArray();
                if (keys.Length > 0)
                    target[keys[rng.Next(keys.Length)]] = null;
                manifestText = manifest.ToJsonString();
                break;
            }
            case 10:
            {
                string[] names = { "a\n[VeyPort] scene forest: opened 9 bundles", "../../../etc/passwd", "/abs", "a\\b", "\u001B[2J", "", "x\r\ny", new string('n', 5000), "c:\\x", "tex/\u202Eevil" };
                var name = names[rng.Next(names.Length)];
                if (item is not null)
                    item[rng.Next(2) == 0 ? "name" : "entry"] = name;
                else
                    manifest["name"] = name;
                manifestText = manifest.ToJsonString();
                break;
            }
            case 11:
                manifestText = Record(entries, manifest, items, rng);
                break;
            case 12:
            {
                var tex = items.Where(i => (string?)i["type"] == "texture" && i["settings"] is JsonObject).ToList();
                if (tex.Count > 0)
                {
                    var s = tex[rng.Next(tex.Count)]["settings"]!.AsObject();
                    int[] sides = { 0, -1, 1, 8193, 16384, 16385, 65536, int.MaxValue };
                    s[rng.Next(2) == 0 ? "width" : "height"] = sides[rng.Next(sides.Length)];
                    if (rng.Next(2) == 0)
                        s["format"] = rng.Next(2) == 0 ? "7" : "Nope";
                }
                manifestText = manifest.ToJsonString();
                break;
            }
            case 14:
                manifestText = Bomb(entries, manifest, rng);
                break;
            case 16:
                manifestText = RecordBytes(entries, manifest, items, rng);
                break;
            default:
                manifestText = Scene(entries, manifest, items, rng);
                break;
        }
        try
        {
            entries[entries.FindIndex(e => e.Name == ManifestEntry)] = (ManifestEntry, ValueRecords.FromJson(manifestText));
        }
        catch (FormatException)
        {
            return bundle;
        }
        return Write(entries, kind == 14);
    }

    // One record (a scene, template, sprite, material or shader) with a value made null, the wrong kind,
    // huge, or nested past any sense; its manifest line follows, so the size checks pass.
    static string Record(List<(string Name, byte[] Bytes)> entries, JsonObject manifest, List<JsonObject> items, Random rng)
    {
        var json = items.Where(i => (string?)i["entry"] is { } e && e.EndsWith(".rec", StringComparison.Ordinal)).ToList();
        if (json.Count == 0)
            return manifest.ToJsonString();
        var item = json[rng.Next(json.Count)];
        var ei = entries.FindIndex(e => e.Name == (string?)item["entry"]);
        if (ei < 0)
            return manifest.ToJsonString();
        var bytes = Decoded(entries[ei].Bytes, item);
        // Scenes and templates are scene records, the rest value records; each is damaged as the JSON it
        // holds, then written as records again.
        var records = item["path"] is not null || (string?)item["type"] == "template";
        JsonNode? doc;
        try
        {
            doc = records ? SceneRecords.Decode(bytes) : ValueRecords.ToJson(bytes);
        }
        catch (InvalidDataException)
        {
            return manifest.ToJsonString();
        }
        var values = new List<(JsonNode Parent, object Key)>();
        Collect(doc, values);
        if (values.Count > 0)
        {
            var (parent, key) = values[rng.Next(values.Count)];
            JsonNode? replacement = rng.Next(6) switch
            {
                0 => null,
                1 => "text",
                2 => 1e39,
                3 => new JsonArray(),
                4 => new JsonObject { ["x"] = null },
                _ => Nested(rng.Next(10, 200)),
            };
            if (parent is JsonObject po)
                po[(string)key] = replacement;
            else if (parent is JsonArray pa)
                pa[(int)key] = replacement;
        }
        byte[] written;
        if (records)
        {
            try
            {
                written = SceneRecords.Encode(doc!.AsObject());
            }
            catch (FormatException)
            {
                // A document the records can't hold (a text for an object's id): its record is damaged
                // as bytes instead.
                return RecordBytes(entries, manifest, items, rng);
            }
        }
        else
        {
            try
            {
                written = ValueRecords.FromJson(doc?.ToJsonString() ?? "null");
            }
            catch (FormatException)
            {
                // Nested deeper than records hold: the record is damaged as bytes instead.
                return RecordBytes(entries, manifest, items, rng);
            }
        }
        entries[ei] = (entries[ei].Name, written);
        item["size"] = written.Length;
        item.Remove("codec");
        item.Remove("length");
        return manifest.ToJsonString();
    }

    static JsonNode Nested(int depth)
    {
        JsonNode n = new JsonArray(1);
        for (var i = 0; i < depth; i++)
            n = new JsonArray(n);
        return n;
    }

    static void Collect(JsonNode? node, List<(JsonNode, object)> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    into.Add((o, k));
                    Collect(v, into);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    into.Add((a, i));
                    Collect(a[i], into);
                }
                break;
        }
    }

    // A zip bomb: an entry of zeros that packs a thousandfold, named as an asset, or one entry named by
    // many assets.
    static string Bomb(List<(string Name, byte[] Bytes)> entries, JsonObject manifest, Random rng)
    {
        var assets = manifest["assets"] as JsonArray ?? new JsonArray();
        var mb = new[] { 2, 8, 24 }[rng.Next(3)];
        entries.Add(("bomb.bin", Zeros(mb << 20)));
        if (rng.Next(2) == 0)
        {
            assets.Add(new JsonObject { ["name"] = "bomb", ["type"] = "binary", ["entry"] = "bomb.bin", ["size"] = mb << 20 });
        }
        else
        {
            for (var i = 0; i < 500; i++)
                assets.Add(new JsonObject { ["name"] = "bomb" + i, ["type"] = "binary", ["entry"] = "bomb.bin", ["size"] = mb << 20 });
        }
        manifest["assets"] = assets;
        if (manifest["kind"]?.GetValue<string>() == "scenes")
            manifest["kind"] = "assets";
        return manifest.ToJsonString();
    }

    // Zero buffers made once each, so bombs don't churn the large-object heap.
    static readonly Dictionary<int, byte[]> s_zeros = new();

    static byte[] Zeros(int bytes)
    {
        lock (s_zeros)
        {
            if (!s_zeros.TryGetValue(bytes, out var z))
                s_zeros[bytes] = z = new byte[bytes];
            return z;
        }
    }

    // A scene entry replaced by a long parent chain or a wide flat list of objects.
    static string Scene(List<(string Name, byte[] Bytes)> entries, JsonObject manifest, List<JsonObject> items, Random rng)
    {
        var scenes = (manifest["scenes"] as JsonArray)?.OfType<JsonObject>().ToList();
        if (scenes is not { Count: > 0 })
            return manifest.ToJsonString();
        var scene = scenes[rng.Next(scenes.Count)];
        var ei = entries.FindIndex(e => e.Name == (string?)scene["entry"]);
        if (ei < 0)
            return manifest.ToJsonString();
        // NOTE: at most 10,000 objects, so one trial (two loads and two unloads) stays within its second; the
        // 100,000-deep chain has its own test and benchmark.
        var n = new[] { 1000, 5000, 10000 }[rng.Next(3)];
        var chain = rng.Next(2) == 0;
        var sb = new StringBuilder("{\"objects\":[");
        for (var i = 1; i <= n; i++)
        {
            if (i > 1)
                sb.Append(',');
            sb.Append("{\"id\":").Append(i * 2).Append(",\"transform\":").Append(i * 2 + 1)
              .Append(",\"parent\":").Append(chain && i > 1 ? (i - 1) * 2 : 0).Append(",\"name\":\"o").Append(i).Append("\",\"position\":[1,0,0]}");
        }
        sb.Append("]}");
        var written = SceneRecords.Encode(JsonNode.Parse(sb.ToString())!.AsObject());
        entries[ei] = (entries[ei].Name, written);
        scene["size"] = written.Length;
        scene.Remove("codec");
        scene.Remove("length");
        return manifest.ToJsonString();
    }

    // A record's bytes damaged (a scene, template, sprite, material or shader): flipped, set to edge values, cut, grown or a run
    // repeated, and stored plain with its manifest line made to match, so the archive's checks pass and
    // the record reader meets the damage.
    static string RecordBytes(List<(string Name, byte[] Bytes)> entries, JsonObject manifest, List<JsonObject> items, Random rng)
    {
        var recs = items.Where(i => (string?)i["entry"] is { } e && e.EndsWith(".rec", StringComparison.Ordinal)).ToList();
        if (recs.Count == 0)
            return manifest.ToJsonString();
        var item = recs[rng.Next(recs.Count)];
        var ei = entries.FindIndex(e => e.Name == (string?)item["entry"]);
        if (ei < 0)
            return manifest.ToJsonString();
        var b = Decoded(entries[ei].Bytes, item).ToArray();
        if (b.Length == 0)
            return manifest.ToJsonString();
        byte[] values = { 0, 1, 0x7F, 0x80, 0xFF, 9, 10, 12, 13, 99 };
        switch (rng.Next(5))
        {
            case 0:
                for (var i = rng.Next(1, 5); i > 0; i--)
                    b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                break;
            case 1:
                for (var i = rng.Next(1, 5); i > 0; i--)
                    b[rng.Next(b.Length)] = values[rng.Next(values.Length)];
                break;
            case 2:
                b = b[..rng.Next(b.Length)];
                break;
            case 3:
            {
                // A long number where a count or index stands: five bytes of continuation.
                var at = rng.Next(b.Length);
                b = b[..at].Concat(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }).Concat(b[at..]).ToArray();
                break;
            }
            default:
            {
                var from = rng.Next(b.Length);
                var n = Math.Min(b.Length - from, rng.Next(1, 64));
                var at = rng.Next(b.Length);
                b = b[..at].Concat(b.AsSpan(from, n).ToArray()).Concat(b[at..]).ToArray();
                break;
            }
        }
        entries[ei] = (entries[ei].Name, b);
        item["size"] = b.Length;
        item.Remove("codec");
        item.Remove("length");
        return manifest.ToJsonString();
    }

    static byte[] Decoded(byte[] stored, JsonObject item)
    {
        if ((string?)item["codec"] != "lz4" || item["length"]?.GetValue<long>() is not { } length || length < 0 || length > 64 << 20)
            return stored;
        var decoded = new byte[length];
        try
        {
            Lz4.Decompress(stored, decoded);
            return decoded;
        }
        catch (InvalidDataException)
        {
            return stored;
        }
    }

    static List<(string Name, byte[] Bytes)> Read(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle, false), ZipArchiveMode.Read);
        var list = new List<(string, byte[])>();
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            var ms = new MemoryStream();
            s.CopyTo(ms);
            list.Add((e.FullName, ms.ToArray()));
        }
        return list;
    }

    static byte[] Write(List<(string Name, byte[] Bytes)> entries, bool deflate)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var level = deflate && name == "bomb.bin" ? CompressionLevel.Fastest : CompressionLevel.NoCompression;
                using var w = zip.CreateEntry(name, level).Open();
                w.Write(bytes);
            }
        }
        return ms.ToArray();
    }
}

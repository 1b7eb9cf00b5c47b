using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;

namespace Engine.Tests.Content;

/// <summary>A behaviour with every kind of stored value the serializer handles.</summary>
public sealed class StoredFixture : Behaviour
{
    [Serializable]
    public sealed class Nested
    {
        public string Word = "";
        public List<float> Weights = new();
    }

    public enum Mood { Calm, Angry }

    public int Count;
    public float Speed;
    public string Label = "default";
    public bool Flag;
    public Mood Feeling;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Rect Area;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public Nested Inner = new();
    public SceneObject? Other;
    public StoredFixture? Peer;
    public Texture2D? Picture;
    public Sprite? Icon;
    [Stored] int m_hidden;
    int m_notStored = 7;
    public readonly int Fixed = 3;
    public List<string>? Created;

    public int Hidden { get => m_hidden; set => m_hidden = value; }
    public int NotStored { get => m_notStored; set => m_notStored = value; }

    protected override void OnCreated() => (Created ??= new()).Add(Label + ":" + Count);
}

/// <summary>Stored fields on two levels of a class: the base's values sit where they sit in the derived object.</summary>
public class StoredBaseFixture : Behaviour
{
    public double Exact;
    public int Count;
    public bool Flag;
    public float Speed;
}

public sealed class StoredDerivedFixture : StoredBaseFixture
{
    public Vector2 Size;
    public Vector4 Four;
    public bool Second;
    public Rect Area;
    public float Last;
    public string[] Names = Array.Empty<string>();
    public Vector2[] Points = Array.Empty<Vector2>();
    public Color[] Colors = Array.Empty<Color>();
    public int[] Ints = Array.Empty<int>();
    public int[] TooLarge = Array.Empty<int>();
    public Vector3[] Mixed = Array.Empty<Vector3>();
}

/// <summary>Texts, enums, references and their arrays on two levels of a class (the base's first).</summary>
public class StoredLinksBaseFixture : Behaviour
{
    public string Word = "default";
    public StoredFixture.Mood Feeling;
    public SceneObject? Other;
}

public sealed class StoredLinksFixture : StoredLinksBaseFixture
{
    public StoredFixture? Peer;
    public Texture2D? Picture;
    public string Label = "default";
    public StoredFixture?[] Peers = Array.Empty<StoredFixture?>();
    public Color32[] Bytes = Array.Empty<Color32>();
    public List<StoredFixture?> Listed = new();
}

internal static class ContentFixtures
{
    internal const string Vertex = "#version 330\nin vec2 pos;\nvoid main() { gl_Position = vec4(pos, 0.0, 1.0); }\n";
    internal const string Fragment = "#version 330\nout vec4 c;\nvoid main() {\n#ifdef TINT\n c = vec4(1.0);\n#else\n c = vec4(0.0);\n#endif\n}\n";

    internal static Texture2D Checker(string name = "checker")
    {
        var t = new Texture2D(2, 2) { Name = name };
        t.SetPixels32(new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 128) });
        return t;
    }

    internal static Shader Shader(string name = "Test/Sprite", params string[] keywords) => new(name, Vertex, Fragment, keywords);

    /// <summary>Rewrites one entry of a bundle's archive (the manifest stays as it was).</summary>
    internal static byte[] Patch(byte[] bundle, string entry, Func<byte[], byte[]> change)
    {
        using var src = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        using var ms = new MemoryStream();
        using (var dst = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in src.Entries)
            {
                using var r = e.Open();
                var data = new MemoryStream();
                r.CopyTo(data);
                var bytes = e.FullName == entry ? change(data.ToArray()) : data.ToArray();
                using var w = dst.CreateEntry(e.FullName).Open();
                w.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A zip with the given entries as UTF-8 text, except that an entry named "*.rec" is given as JSON and
    /// written as the value record of that JSON (the manifest, a sprite, material or shader).
    /// </summary>
    internal static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (n, t) in entries)
            {
                using var w = zip.CreateEntry(n).Open();
                w.Write(EntryBytes(n, t));
            }
        return ms.ToArray();
    }

    /// <summary>An entry's bytes from its text as <see cref="Zip(ValueTuple{string, string}[])"/> takes it.</summary>
    internal static byte[] EntryBytes(string name, string text) =>
        name.EndsWith(".rec", StringComparison.Ordinal) ? ValueRecords.FromJson(text) : Encoding.UTF8.GetBytes(text);

    /// <summary>A zip with the given entries as bytes.</summary>
    internal static byte[] Zip(params (string Name, byte[] Bytes)[] entries) => Zip(CompressionLevel.Optimal, entries);

    /// <summary>An archive of entries stored as they are (zip method 0), as the bundle writer stores them.</summary>
    internal static byte[] StoredZip(params (string Name, byte[] Bytes)[] entries) => Zip(CompressionLevel.NoCompression, entries);

    static byte[] Zip(CompressionLevel level, (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (n, b) in entries)
            {
                using var w = zip.CreateEntry(n, level).Open();
                w.Write(b);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// A scene bundle named <paramref name="bundle"/> holding one scene, <paramref name="scene"/>, in entry
    /// "s.rec": the records of <paramref name="document"/> (a scene document as JSON) or the record bytes given.
    /// </summary>
    internal static byte[] SceneBundle(string bundle, string scene, string document) =>
        SceneBundle(bundle, scene, SceneRecords.Encode(System.Text.Json.Nodes.JsonNode.Parse(document)!.AsObject()));

    internal static byte[] SceneBundle(string bundle, string scene, byte[] records) => Zip(SceneManifest(bundle, scene, records.Length, ""), ("s.rec", records));

    /// <summary>A scene bundle's manifest of one scene in entry "s.rec" (<paramref name="codec"/>: its "codec" and "length" keys, if any).</summary>
    internal static (string, byte[]) SceneManifest(string bundle, string scene, int size, string codec) =>
        ("manifest.rec", ValueRecords.FromJson("{\"format\":" + Bundle.FormatVersion + ",\"kind\":\"scenes\",\"name\":\"" + bundle + "\",\"scenes\":[{\"name\":\"" + scene
                                               + "\",\"path\":\"scenes/" + scene + ".scene\",\"entry\":\"s.rec\",\"size\":" + size + codec + "}]}"));

    /// <summary>A bundle's manifest as JSON text.</summary>
    internal static string ManifestText(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        using var ms = new MemoryStream();
        using (var s = zip.GetEntry("manifest.rec")!.Open())
            s.CopyTo(ms);
        return ValueRecords.ToJson(ms.ToArray())!.ToJsonString();
    }
}

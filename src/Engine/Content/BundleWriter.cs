// Writing bundles: scenes, templates and assets into a zip archive with a manifest (docs/bundles.md).
//
// Relies on: ContentSerializer for the stored values of components, SceneRecords for the stored form of
// scenes and templates (their document is built here, then written as records), ValueRecords for the
// manifest and the sprite, material and shader entries (built as JSON, written as value records), Lz4
// for entries that pack well.
// Textures are written as GPU-ready pixels (PNG or JPEG given to AddTexture is decoded here, once), so a
// load copies or unpacks them and never decodes an image. Objects are captured when the bundle is written, not when they are added, so assets
// may be added in any order. A reference to an engine object must name something the bundle can store:
// an object of the same scene or template, an asset added to this writer, an asset loaded from a bundle,
// or an object declared with Refer; anything else is a mistake and throws. A missing-script slot is
// written back as the type and values it stands for.
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Content;

/// <summary>Builds a bundle file.</summary>
public sealed class BundleWriter
{
    // Entries smaller than this are stored as they are: packing them saves nothing worth a decode.
    const int MinPacked = 256;

    /// <summary>
    /// The shortest match a texture's LZ4 block takes, in bytes: four texels. A shorter one (a texel or
    /// three repeated from the row above, as pixel art has at every other colour change) is left as
    /// literals: its sequence costs a load more to decode than the few bytes it saves cost to read (the
    /// forest's textures: 2,325 sequences and 21.5 KB in place of 3,383 and 17.1 KB; its small pictures
    /// decode in about a quarter less time in a load).
    /// </summary>
    internal const int TexelMatch = 16;

    readonly List<string> m_dependencies = new();
    readonly List<(string Name, List<SceneObject> Roots)> m_scenes = new();
    readonly List<(string Name, AssetKind Kind, object Source, TextureSettings? Settings)> m_assets = new();
    // Names already taken, so adding stays constant-time in a bundle of 100,000 entries.
    readonly HashSet<string> m_sceneNames = new(StringComparer.Ordinal);
    readonly HashSet<(string Name, Type Type)> m_assetKeys = new();
    readonly Dictionary<string, (AudioClipLoadType LoadType, bool Preload)> m_audio = new(StringComparer.Ordinal);
    readonly Dictionary<EngineObject, string> m_ownNames = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineObject, (string Bundle, string Asset)> m_external = new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts a bundle of that name (the name other bundles refer to it by).</summary>
    public BundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The bundle's name.</summary>
    public string Name { get; }

    /// <summary>Whether scenes were added (a bundle holds scenes or assets, not both).</summary>
    public bool IsSceneBundle => m_scenes.Count > 0;

    /// <summary>Declares a bundle this one refers to.</summary>
    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (!m_dependencies.Contains(bundleName))
            m_dependencies.Add(bundleName);
    }

    /// <summary>Declares that references to <paramref name="obj"/> mean an asset of another bundle.</summary>
    public void Refer(EngineObject obj, string bundleName, string assetName)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        m_external[obj] = (bundleName, assetName);
        AddDependency(bundleName);
    }

    /// <summary>Adds a scene made of these root objects (with their children).</summary>
    public void AddScene(string name, IEnumerable<SceneObject> roots)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(roots);
        if (m_assets.Count > 0)
            throw new InvalidOperationException("a bundle holds scenes or assets, not both; this one has assets");
        if (!m_sceneNames.Add(name))
            throw new ArgumentException("the bundle has a scene '" + name + "' already", nameof(name));
        m_scenes.Add((name, roots.ToList()));
    }

    /// <summary>Adds a template: a scene object hierarchy that loads as a scene object in no scene.</summary>
    public void AddTemplate(string name, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        AddAsset(name, AssetKind.Template, root, null, root);
    }

    /// <summary>Adds a texture from PNG (or JPEG) bytes; it is decoded now and written as pixels.</summary>
    /// <exception cref="ArgumentException">the bytes are not a PNG or JPEG image.</exception>
    public void AddTexture(string name, byte[] image, TextureSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var pixels = Texture2D.DecodeImage(image, out var width, out var height, out var format)
                     ?? throw new ArgumentException("a texture's bytes must be a PNG or JPEG image", nameof(image));
        AddAsset(name, AssetKind.Texture, new Pixels(pixels, width, height, format), settings ?? new TextureSettings(), null);
    }

    /// <summary>Adds a readable texture (written as its pixels); references to it store this asset.</summary>
    public void AddTexture(string name, Texture2D texture, TextureSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsReadable)
            throw new ArgumentException("texture '" + texture.Name + "' is not readable", nameof(texture));
        AddAsset(name, AssetKind.Texture, texture, settings ?? new TextureSettings { Filter = texture.FilterMode, Wrap = texture.WrapMode, Mipmaps = texture.MipmapCount > 1 }, texture);
    }

    /// <summary>Adds a sprite; its texture must be in this bundle or be known (Refer, or loaded from a bundle).</summary>
    public void AddSprite(string name, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        AddAsset(name, AssetKind.Sprite, sprite, null, sprite);
    }

    /// <summary>Adds a material; its shader and textures must be in this bundle or be known.</summary>
    public void AddMaterial(string name, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        AddAsset(name, AssetKind.Material, material, null, material);
    }

    /// <summary>Adds a shader.</summary>
    public void AddShader(string name, Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        AddAsset(name, AssetKind.Shader, shader, null, shader);
    }

    /// <summary>Adds a text asset.</summary>
    public void AddText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        AddAsset(name, AssetKind.Text, text, null, null);
    }

    /// <summary>Adds a binary asset.</summary>
    public void AddBinary(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AddAsset(name, AssetKind.Binary, bytes.Clone(), null, null);
    }

    /// <summary>Adds a sound: WAV or Ogg Vorbis bytes, loaded as an audio clip of the given load type.</summary>
    public void AddAudio(string name, byte[] encoded, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad, bool preload = true)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (!(encoded.Length > 12 && (encoded.AsSpan(0, 4).SequenceEqual("RIFF"u8) || encoded.AsSpan(0, 4).SequenceEqual("OggS"u8))))
            throw new ArgumentException("a sound's bytes must be a WAV or Ogg Vorbis file", nameof(encoded));
        AddAsset(name, AssetKind.Audio, encoded.Clone(), null, null);
        m_audio[name] = (loadType, preload);
    }

    /// <summary>The bundle as bytes.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the bundle file (beside its place first, then moved over any old one).</summary>
    public void Write(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        SafeFile.Write(path, WriteTo);
    }

    void AddAsset(string name, AssetKind kind, object source, TextureSettings? settings, EngineObject? obj)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_scenes.Count > 0)
            throw new InvalidOperationException("a bundle holds scenes or assets, not both; this one has scenes");
        if (!m_assetKeys.Add((name, Bundle.ClrType(kind))))
            throw new ArgumentException("the bundle has a " + BundleManifest.KindName(kind) + " '" + name + "' already", nameof(name));
        m_assets.Add((name, kind, source, settings));
        if (obj is not null)
            m_ownNames[obj] = name;
    }

    void WriteTo(Stream stream)
    {
        var manifest = new JsonObject
        {
            ["format"] = BundleManifest.Format,
            ["name"] = Name,
            ["kind"] = IsSceneBundle ? "scenes" : "assets",
        };
        var scenes = new JsonArray();
        var assets = new JsonArray();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var n = 0;
            foreach (var (name, roots) in m_scenes)
            {
                var entry = "scenes/" + n++ + ".rec";
                var record = new JsonObject { ["name"] = name, ["path"] = "scenes/" + name + ".scene", ["entry"] = entry };
                Put(zip, entry, SceneRecords.Encode(Document(roots)), record, pack: false);
                scenes.Add(record);
            }
            n = 0;
            foreach (var (name, kind, source, settings) in m_assets)
            {
                var entry = "assets/" + n++;
                var a = new JsonObject { ["name"] = name, ["type"] = BundleManifest.KindName(kind) };
                byte[] bytes;
                JsonObject? texture = null;
                if (kind == AssetKind.Texture)
                {
                    var px = source is Texture2D tex ? new Pixels(tex.GetPixels32(), tex.Width, tex.Height, tex.Format) : (Pixels)source;
                    bytes = MemoryMarshal.AsBytes(px.Texels.AsSpan()).ToArray();
                    entry += ".rgba";
                    texture = new JsonObject
                    {
                        ["width"] = px.Width, ["height"] = px.Height, ["format"] = px.Format.ToString(),
                        ["filter"] = settings!.Filter.ToString(), ["wrap"] = settings.Wrap.ToString(),
                        ["mipmaps"] = settings.Mipmaps, ["readable"] = settings.Readable,
                    };
                }
                else
                {
                    (bytes, var ext) = Encode(kind, source);
                    entry += ext;
                }
                a["entry"] = entry;
                // A sound streams from its entry with seeking, and records are read where they lie: neither
                // is ever packed.
                Put(zip, entry, bytes, a, pack: kind is not (AssetKind.Audio or AssetKind.Template or AssetKind.Sprite or AssetKind.Material or AssetKind.Shader),
                    texels: kind == AssetKind.Texture);
                if (texture is not null)
                    a["settings"] = texture;
                if (kind == AssetKind.Audio && m_audio.TryGetValue(name, out var audio))
                    a["settings"] = new JsonObject { ["loadType"] = audio.LoadType.ToString(), ["preload"] = audio.Preload };
                assets.Add(a);
            }
            // Written last: capturing the documents may have found references to further bundles.
            manifest["dependencies"] = new JsonArray(m_dependencies.Select(d => (JsonNode?)d).ToArray());
            manifest["scenes"] = scenes;
            manifest["assets"] = assets;
            Put(zip, BundleManifest.EntryName, Record(manifest), null);
        }
    }

    (byte[] Bytes, string Ext) Encode(AssetKind kind, object source)
    {
        switch (source)
        {
            case byte[] raw:
                if (kind == AssetKind.Audio)
                    return (raw, raw[0] == (byte)'R' ? ".wav" : ".ogg");
                return (raw, ".bin");
            case string text:
                return (new UTF8Encoding(false).GetBytes(text), ".txt");
            case Sprite s:
                return (Record(new JsonObject
                {
                    ["texture"] = AssetRef(s.Texture, "sprite " + s.Name),
                    ["rect"] = Floats(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height),
                    ["pivot"] = Floats(s.Pivot.X, s.Pivot.Y),
                    ["ppu"] = s.PixelsPerUnit,
                }), ".rec");
            case Material m:
            {
                var colors = new JsonObject();
                foreach (var (k, c) in m.Colors) colors[k] = Floats(c.R, c.G, c.B, c.A);
                var floats = new JsonObject();
                foreach (var (k, f) in m.Floats) floats[k] = f;
                var textures = new JsonObject();
                foreach (var (k, t) in m.Textures) textures[k] = t is null || t.IsDestroyed ? null : AssetRef(t, "material " + m.Name);
                return (Record(new JsonObject
                {
                    ["shader"] = AssetRef(m.Shader, "material " + m.Name),
                    ["colors"] = colors,
                    ["floats"] = floats,
                    ["textures"] = textures,
                    ["keywords"] = new JsonArray(m.ShaderKeywords.Select(k => (JsonNode?)k).ToArray()),
                }), ".rec");
            }
            case Shader sh:
                return (Record(new JsonObject
                {
                    ["name"] = sh.Name,
                    ["vertex"] = sh.VertexSource,
                    ["fragment"] = sh.FragmentSource,
                    ["keywords"] = new JsonArray(sh.Keywords.Select(k => (JsonNode?)k).ToArray()),
                    ["passes"] = new JsonArray(sh.Passes.Select(p => (JsonNode?)p.ToString()).ToArray()),
                }), ".rec");
            case SceneObject root:
                return (SceneRecords.Encode(Document(new[] { root })), ".rec");
        }
        throw new InvalidOperationException("nothing to write for a " + source.GetType().Name);
    }

    JsonObject Document(IEnumerable<SceneObject> roots)
    {
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        var order = new List<SceneObject>();
        var next = 1;
        // Parents before children, children in order; a loop, so a hierarchy of any depth is written.
        var walk = new Stack<SceneObject>();
        void Number(SceneObject root)
        {
            walk.Push(root);
            while (walk.Count > 0)
            {
                var so = walk.Pop();
                if (so.IsDestroyed || (so.HideFlags & HideFlags.DontSave) != 0 || ids.ContainsKey(so))
                    continue;
                order.Add(so);
                ids[so] = next++;
                ids[so.Transform] = next++;
                foreach (var c in so.Components)
                    if (c is not Transform && !c.IsDestroyed)
                        ids[c] = next++;
                for (var i = so.Transform.ChildCount - 1; i >= 0; i--)
                    walk.Push(so.Transform.GetChild(i).SceneObject);
            }
        }
        foreach (var r in roots)
        {
            ArgumentNullException.ThrowIfNull(r);
            Number(r);
        }
        var ctx = new WriteContext(o => ids.TryGetValue(o, out var id) ? ContentSerializer.LocalReference(id) : AssetRef(o, "a scene object"));
        var objects = new JsonArray();
        foreach (var so in order)
        {
            var t = so.Transform;
            var comps = new JsonArray();
            foreach (var c in so.Components)
            {
                if (c is Transform || c.IsDestroyed)
                    continue;
                var typeName = c is MissingScript ms ? ms.TypeName : ContentTypes.NameOf(c.GetType());
                var enabled = c switch { MissingScript ms2 => ms2.WasEnabled, Behaviour b => b.Enabled, _ => true };
                JsonObject fields;
                if (c is MissingScript missing)
                    fields = JsonNode.Parse(missing.StoredJson) as JsonObject ?? new JsonObject();
                else
                    fields = ContentSerializer.Write(c, ctx);
                comps.Add(new JsonObject { ["id"] = ids[c], ["type"] = typeName, ["enabled"] = enabled, ["fields"] = fields });
            }
            objects.Add(new JsonObject
            {
                ["id"] = ids[so],
                ["transform"] = ids[t],
                ["parent"] = t.Parent is { } p && ids.TryGetValue(p.SceneObject, out var pid) ? pid : 0,
                ["name"] = so.Name,
                ["active"] = so.ActiveSelf,
                ["layer"] = so.Layer,
                ["tag"] = so.Tag,
                ["hide"] = (int)so.HideFlags,
                ["position"] = Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z),
                ["rotation"] = Floats(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
                ["scale"] = Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
                ["components"] = comps,
            });
        }
        return new JsonObject { ["objects"] = objects };
    }

    JsonObject AssetRef(EngineObject o, string holder)
    {
        if (m_ownNames.TryGetValue(o, out var own))
            return ContentSerializer.AssetReference(own, null);
        if (m_external.TryGetValue(o, out var ext))
            return ContentSerializer.AssetReference(ext.Asset, ext.Bundle);
        if (Bundle.OriginOf(o) is { } origin)
        {
            if (origin.Bundle != Name)
                AddDependency(origin.Bundle);
            return ContentSerializer.AssetReference(origin.Asset, origin.Bundle == Name ? null : origin.Bundle);
        }
        throw new InvalidOperationException(holder + " refers to '" + o.Name + "' (" + o.GetType().Name
                                            + "), which is neither in the bundle nor an asset of another bundle; add it or declare it with Refer");
    }

    // Every archive entry is stored as it is; an entry that LZ4 shrinks by a quarter or more is stored
    // in that form (it decodes faster than it reads), with its decoded length in the manifest. Scene,
    // template, sprite, material and shader records never are: a load reads them where they lie in the
    // bundle's bytes, and their decode would cost more than reading what it saves (a level's 6.5 KB of
    // scene records decode in about 3 us, where the 3 KB more to read take well under 1 us).
    // A texture's texels are packed with matches of four texels or more (TexelMatch).
    static void Put(ZipArchive zip, string name, byte[] bytes, JsonObject? record, bool pack = true, bool texels = false)
    {
        var stored = bytes;
        if (record is not null)
        {
            record["size"] = bytes.Length;
            if (pack && bytes.Length >= MinPacked && Lz4.Compress(bytes, texels ? TexelMatch : Lz4.MinMatch) is { } packed && packed.Length <= bytes.Length - bytes.Length / 4)
            {
                stored = packed;
                record["size"] = packed.Length;
                record["codec"] = BundleManifest.CodecName(EntryCodec.Lz4);
                record["length"] = bytes.Length;
            }
        }
        var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
        using var s = e.Open();
        s.Write(stored);
    }

    // The manifest and the sprite, material and shader entries are value records of the JSON shapes in
    // docs/bundles.md.
    static byte[] Record(JsonNode node) => ValueRecords.FromJson(new UTF8Encoding(false).GetBytes(node.ToJsonString()));

    sealed record Pixels(Color32[] Texels, int Width, int Height, TextureFormat Format);

    static JsonArray Floats(params float[] v)
    {
        var a = new JsonArray();
        foreach (var f in v)
            a.Add(f);
        return a;
    }
}

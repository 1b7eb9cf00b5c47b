// Bundles: content containers (a zip archive with a manifest) opened from a file or from bytes.
//
// Relies on: BundleArchive (the zip container), BundleManifest (the index), SceneDocument (scenes and
// templates), ContentSerializer,
// BundleRegistry (the bundles that are open, through which references between bundles resolve and
// scenes load by name). Opening reads only the archive's directory and the manifest; an asset is read
// when it is first loaded and kept for the next load. A broken file or entry logs one line naming the
// bundle and the entry and gives null; a caller's mistake throws. Left out: streaming from the network,
// compression choices, encryption.
using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Audio;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Content;

/// <summary>An open content bundle.</summary>
public sealed class Bundle : EngineObject
{
    /// <summary>The bundle format this engine reads and writes (the manifest's "format").</summary>
    public const int FormatVersion = BundleManifest.Format;

    /// <summary>Bundle files up to this size are read whole at open; larger ones are read entry by entry.</summary>
    public const long WholeReadLimit = 64L * 1024 * 1024;

    // The limit in force (tests lower it to try the path of a file read entry by entry).
    internal static long s_wholeReadLimit = WholeReadLimit;

    readonly BundleManifest m_manifest;
    // Lookups by name, made once at open so a bundle of 100,000 entries answers each in constant time:
    // the first asset of a name and, for each asset, the next one of the same name (-1: none); the first
    // scene of a name and of a path.
    readonly Dictionary<string, int> m_firstAsset;
    readonly int[] m_nextAsset;
    // (null for a bundle of assets, which has no scenes).
    readonly Dictionary<string, int>? m_sceneByName;
    readonly Dictionary<string, int>? m_sceneByPath;
    // What each asset was made as (by its index in the manifest), and which failed (made at the first).
    readonly EngineObject?[] m_loaded;
    bool[]? m_failed;
    BundleArchive? m_zip;
    // Whether the archive is read from memory (every bundle but a very large file read entry by entry).
    readonly bool m_inMemory;

    Bundle(BundleManifest manifest, BundleArchive zip, string? path)
    {
        m_manifest = manifest;
        m_zip = zip;
        m_inMemory = zip.InMemory;
        Path = path;
        Name = manifest.Name;
        var assets = manifest.Assets;
        m_firstAsset = new Dictionary<string, int>(assets.Count, StringComparer.Ordinal);
        m_nextAsset = assets.Count == 0 ? [] : new int[assets.Count];
        m_loaded = assets.Count == 0 ? [] : new EngineObject?[assets.Count];
        // Assets of one name are chained from the first: one look-up of the name an asset.
        for (var i = assets.Count - 1; i >= 0; i--)
        {
            ref var first = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_firstAsset, assets[i].Name, out var named);
            m_nextAsset[i] = named ? first : -1;
            first = i;
        }
        if (manifest.Scenes.Count == 0)
            return;
        m_sceneByName = new Dictionary<string, int>(manifest.Scenes.Count, StringComparer.Ordinal);
        m_sceneByPath = new Dictionary<string, int>(manifest.Scenes.Count, StringComparer.Ordinal);
        for (var i = 0; i < manifest.Scenes.Count; i++)
        {
            m_sceneByName.TryAdd(manifest.Scenes[i].Name, i);
            m_sceneByPath.TryAdd(manifest.Scenes[i].Path, i);
        }
    }

    /// <summary>The file the bundle was opened from; null when it was opened from bytes.</summary>
    public string? Path { get; }

    /// <summary>True for a bundle of scenes, false for a bundle of assets.</summary>
    public bool IsSceneBundle => m_manifest.IsSceneBundle;

    /// <summary>The names of the bundles this one refers to.</summary>
    public IReadOnlyList<string> Dependencies => m_manifest.Dependencies;

    /// <summary>The names of the scenes in the bundle.</summary>
    public string[] SceneNames => m_manifest.Scenes.Select(s => s.Name).ToArray();

    /// <summary>The paths of the scenes in the bundle ("scenes/Forest.scene").</summary>
    public string[] ScenePaths => m_manifest.Scenes.Select(s => s.Path).ToArray();

    /// <summary>The names of the assets in the bundle, in the order they were written.</summary>
    public string[] AssetNames => m_manifest.Assets.Select(a => a.Name).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>Every bundle that is open, in the order they were opened.</summary>
    public static Bundle[] AllOpen => BundleRegistry.All;

    /// <summary>Opens a bundle file; null (and one line logged) when it is missing or broken.</summary>
    public static Bundle? Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileStream? large = null;
        BundleBytes? bytes = null;
        try
        {
            // Only a regular file: a FIFO would block the open and a device never ends. A bundle is read
            // whole: open, its type and size, one read, close; then every entry comes from memory, in
            // room from the shared pool that goes back when nothing reads it any more. Only a very large
            // one is read from the file as its entries are loaded, so that it is not held twice.
            bytes = BundleBytes.ReadFile(path, s_wholeReadLimit, out large);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            bytes?.Release();
            EngineLog.Error(LogText.Escape("[Content] bundle '" + path + "' can't be opened: " + e.Message));
            return null;
        }
        return Open(bytes, large, path, path, path);
    }

    /// <summary>Opens a bundle held in memory (the bytes are copied); null (and one line logged) when broken.</summary>
    public static Bundle? Open(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(BundleBytes.Copy(bytes), null, "(memory)", "memory", null);
    }

    /// <summary>The open bundle of that name, or null.</summary>
    public static Bundle? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return BundleRegistry.Find(name);
    }

    /// <summary>Whether the bundle has an asset or a scene of that name.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return m_firstAsset.ContainsKey(name) || HasScene(name);
    }

    /// <summary>Loads an asset of a type by name; null when there is none (or it is broken, which is logged).</summary>
    public T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>Loads an asset of a type given at run time; a template is loaded as a <see cref="SceneObject"/>.</summary>
    public EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfUnloaded();
        var assets = m_manifest.Assets;
        for (var i = m_firstAsset.GetValueOrDefault(name, -1); i >= 0; i = m_nextAsset[i])
        {
            if (!type.IsAssignableFrom(ClrType(assets[i].Kind)))
                continue;
            if (LoadAt(i) is { } found && type.IsInstanceOfType(found))
                return found;
        }
        return null;
    }

    /// <summary>Loads an asset of any type by name.</summary>
    public EngineObject? Load(string name) => Load(name, typeof(EngineObject));

    /// <summary>Loads every asset now.</summary>
    public EngineObject[] LoadAll()
    {
        ThrowIfUnloaded();
        var list = new List<EngineObject>();
        for (var i = 0; i < m_manifest.Assets.Count; i++)
            if (LoadAt(i) is { } o)
                list.Add(o);
        return list.ToArray();
    }

    /// <summary>Loads every asset of a kind now.</summary>
    public T[] LoadAll<T>() where T : EngineObject => LoadAll().OfType<T>().ToArray();

    /// <summary>Loads every asset over the next frames; the operation holds them when done.</summary>
    public BundleLoadOperation LoadAllAsync()
    {
        ThrowIfUnloaded();
        var op = new BundleLoadOperation(this, m_manifest.Assets.Count);
        BundleRegistry.Queue(op);
        return op;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadLoadedObjects"/> every asset loaded from it is
    /// destroyed as well; otherwise they stay usable. The bundle counts as destroyed afterwards.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (IsDestroyed)
            return;
        if (unloadLoadedObjects)
        {
            foreach (var o in m_loaded)
                if (o is not null && !o.IsDestroyed)
                    DestroyImmediate(o);
        }
        Array.Clear(m_loaded);
        DestroyImmediate(this);
    }

    /// <summary>The bundle and asset name an object was loaded as, or null when it didn't come from a bundle.</summary>
    public static (string Bundle, string Asset)? OriginOf(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.m_origin is { } o ? (o.BundleName, o.Asset) : null;
    }

    internal static bool IsFromContent(EngineObject obj) => obj.m_origin is not null;

    internal int AssetCount => m_manifest.Assets.Count;

    /// <summary>The manifest's entries of the assets loaded now (benchmarks pick a level's textures by them).</summary>
    internal IEnumerable<AssetEntry> LoadedEntries()
    {
        for (var i = 0; i < m_loaded.Length; i++)
            if (m_loaded[i] is { IsDestroyed: false })
                yield return m_manifest.Assets[i];
    }

    /// <summary>The bundle's bytes while it is open and was read whole (tests follow their holds); else null.</summary>
    internal BundleBytes? HeldBytes => m_zip?.Bytes;

    internal bool HasScene(string name) => m_sceneByName is not null && (m_sceneByName.ContainsKey(name) || m_sceneByPath!.ContainsKey(name));

    /// <summary>Reads and checks a scene entry; throws naming the bundle and entry when it is broken.</summary>
    internal IScenePreparation PrepareScene(string name)
    {
        ThrowIfUnloaded();
        var s = m_sceneByName is not null && (m_sceneByName.TryGetValue(name, out var i) || m_sceneByPath!.TryGetValue(name, out i))
            ? m_manifest.Scenes[i]
            : throw new ArgumentException("bundle '" + Name + "' has no scene '" + name + "'", nameof(name));
        return new ScenePreparation(this, Parse(s.Entry, s.Size, s.Codec, s.Length));
    }

    // A scene or template entry parsed where it lies in the bundle's bytes when it is stored there whole
    // (its document holds them until it is built: a load may build over several frames, and the bundle
    // may be unloaded meanwhile), else read or decoded into an array from the shared pool.
    SceneDocument Parse(string entryName, long size, EntryCodec codec, int length)
    {
        var zip = m_zip ?? throw new InvalidOperationException("bundle '" + Name + "' has been unloaded");
        if (codec == EntryCodec.Stored && size == length && zip.Find(entryName) is { } entry && entry.Length == length
            && zip.TryGetStored(entry, out var stored) && zip.Bytes is { } held && held.TryHold())
            return SceneDocument.Parse(Name, entryName, held, stored.Offset, stored.Count);
        return SceneDocument.Parse(Name, entryName, ReadPooled(entryName, size, codec, length), length);
    }

    // A scene or template entry read into an array from the shared pool, which its document hands back.
    byte[] ReadPooled(string entryName, long size, EntryCodec codec, int length)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            ReadEntry(entryName, size, codec, bytes.AsSpan(0, length));
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(bytes);
            throw;
        }
        return bytes;
    }

    /// <summary>Loads the asset at an index of the manifest (cached; failures are logged once).</summary>
    internal EngineObject? LoadAt(int index)
    {
        if (m_loaded[index] is { } cached && !cached.IsDestroyed)
            return cached;
        if ((m_failed is not null && m_failed[index]) || m_zip is null)
            return null;
        var a = m_manifest.Assets[index];
        EngineObject? made;
        try
        {
            made = Make(a);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            (m_failed ??= new bool[m_loaded.Length])[index] = true;
            // A reading error names the bundle and entry itself; the line names them once.
            var prefix = "bundle '" + Name + "' entry '" + a.Entry + "': ";
            var message = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
            EngineLog.Error(LogText.Escape("[Content] " + prefix + (e is InvalidDataException ? "" : "can't load " + a.Name + ": ") + message));
            return null;
        }
        if (made is null)
            return null;
        // Kept on the object itself: a table of weak keys would put a handle per asset into every
        // collection's marking, each collection's pause growing with the assets loaded since the last.
        made.m_origin = new Origin(Name, a.Name);
        m_loaded[index] = made;
        return made;
    }

    EngineObject? Make(AssetEntry a)
    {
        if (a.Kind == AssetKind.Audio)
            return MakeAudio(a);
        if (a.Kind == AssetKind.Texture)
            return MakeTexture(a);
        if (a.Kind == AssetKind.Template)
            return MakeTemplate(a);
        if (a.Kind is AssetKind.Sprite or AssetKind.Material or AssetKind.Shader)
            return MakeFromRecord(a);
        var bytes = ReadEntry(a.Entry, a.Size, a.Codec, a.Length);
        switch (a.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(a.Name, new UTF8Encoding(false, true).GetString(bytes));
            case AssetKind.Binary:
                return new TextAsset(a.Name, bytes);
        }
        return null;
    }

    SceneObject MakeTemplate(AssetEntry a)
    {
        var doc = Parse(a.Entry, a.Size, a.Codec, a.Length);
        var roots = doc.BuildTemplates(this);
        if (roots.Count != 1)
        {
            foreach (var r in roots)
                DestroyImmediate(r);
            throw new InvalidDataException("a template has exactly one root object, this one has " + roots.Count);
        }
        roots[0].Name = a.Name;
        return roots[0];
    }

    // Sprites, materials and shaders are value records, read where they lie in the bundle's bytes when
    // stored (most are a few dozen bytes), else decoded into a pooled buffer. Each record is read whole,
    // every field checked, before what it refers to is loaded and its asset made.
    EngineObject MakeFromRecord(AssetEntry a)
    {
        var zip = m_zip ?? throw new InvalidOperationException("bundle '" + Name + "' has been unloaded");
        if (a.Codec == EntryCodec.Stored && zip.Find(a.Entry) is { } entry && entry.Length == a.Size && zip.TryGetStored(entry, out var stored))
            return MakeFromRecord(a, stored);
        var decoded = ArrayPool<byte>.Shared.Rent(a.Length);
        try
        {
            ReadEntry(a.Entry, a.Size, a.Codec, decoded.AsSpan(0, a.Length));
            return MakeFromRecord(a, decoded.AsSpan(0, a.Length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(decoded);
        }
    }

    EngineObject MakeFromRecord(AssetEntry a, ReadOnlySpan<byte> record) => a.Kind switch
    {
        AssetKind.Sprite => MakeSprite(a, new ValueReader(record)),
        AssetKind.Material => MakeMaterial(a, new ValueReader(record)),
        _ => MakeShader(a, new ValueReader(record)),
    };

    Sprite MakeSprite(AssetEntry a, ValueReader v)
    {
        (string Asset, string? Bundle)? texture = null;
        Span<float> rect = stackalloc float[4];
        var hasRect = false;
        Span<float> pivot = [0.5f, 0.5f];
        var ppu = 100f;
        foreach (var key in v.Object("the sprite"))
        {
            // A null pivot or ppu means the default, as a missing one does.
            if (v.Absent() || (v.Key(key) is "pivot" or "ppu" && v.Null()))
                continue;
            switch (v.Key(key))
            {
                case "texture": texture = v.Asset("texture"); break;
                case "rect": v.Numbers(rect, "rect"); hasRect = true; break;
                case "pivot": v.Numbers(pivot, "pivot"); break;
                case "ppu": ppu = v.Number("ppu"); break;
                default: v.Skip(); break;
            }
        }
        v.End();
        // The texture straight from the open bundles: a sprite names one reference, so the problem of
        // a missing one is the refusal's own text.
        var tex = texture is { } tr ? BundleRegistry.ResolveAsset(this, tr.Bundle, tr.Asset, typeof(Texture2D)) as Texture2D : null;
        if (tex is null)
            throw new InvalidDataException("the sprite's texture can't be found" + (texture is { } missing
                ? ": no asset '" + missing.Asset + "'" + (missing.Bundle is null ? "" : " in bundle '" + missing.Bundle + "'") + " of type " + nameof(Texture2D) + " is open"
                : ""));
        if (!hasRect)
            throw new InvalidDataException("the sprite has no rect");
        return new Sprite(tex, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), ppu) { Name = a.Name };
    }

    Material MakeMaterial(AssetEntry a, ValueReader v)
    {
        (string Asset, string? Bundle)? shaderRef = null;
        List<(string, Color)>? colors = null;
        List<(string, float)>? floats = null;
        List<(string, (string Asset, string? Bundle)?)>? textures = null;
        string[]? keywords = null;
        Span<float> rgba = stackalloc float[4];
        foreach (var key in v.Object("the material"))
        {
            if (v.Absent() || v.Null())
                continue;
            switch (v.Key(key))
            {
                case "shader":
                    shaderRef = v.Asset("shader");
                    break;
                case "colors":
                    colors = new List<(string, Color)>();
                    foreach (var k in v.Object("colors"))
                        if (!v.Absent())
                        {
                            v.Numbers(rgba, "colors." + v.Key(k));
                            colors.Add((v.Key(k), new Color(rgba[0], rgba[1], rgba[2], rgba[3])));
                        }
                    break;
                case "floats":
                    floats = new List<(string, float)>();
                    foreach (var k in v.Object("floats"))
                        if (!v.Absent())
                            floats.Add((v.Key(k), v.Number("floats." + v.Key(k))));
                    break;
                case "textures":
                    textures = new List<(string, (string, string?)?)>();
                    foreach (var k in v.Object("textures"))
                        if (!v.Absent())
                            textures.Add((v.Key(k), v.Asset("textures." + v.Key(k))));
                    break;
                case "keywords":
                    keywords = v.Texts("keywords");
                    break;
                default:
                    v.Skip();
                    break;
            }
        }
        v.End();
        var ctx = new ReadContext(this, a.Entry, _ => null);
        var shader = shaderRef is { } sr ? ctx.ResolveAsset(sr.Asset, sr.Bundle, typeof(Shader)) as Shader : null;
        if (shader is null)
            throw new InvalidDataException("the material's shader can't be found" + (ctx.FirstProblem is { } why ? ": " + why : ""));
        var m = new Material(shader) { Name = a.Name };
        foreach (var (k, c) in colors ?? [])
            m.SetColor(k, c);
        foreach (var (k, f) in floats ?? [])
            m.SetFloat(k, f);
        foreach (var (k, t) in textures ?? [])
            m.SetTexture(k, t is { } tref ? ctx.ResolveAsset(tref.Asset, tref.Bundle, typeof(Texture)) as Texture : null);
        foreach (var k in keywords ?? [])
            m.EnableKeyword(k);
        ctx.Report(Name);
        return m;
    }

    static Shader MakeShader(AssetEntry a, ValueReader v)
    {
        string? name = null, vertex = null, fragment = null;
        string[]? keywords = null;
        ShaderPassType[]? passes = null;
        foreach (var key in v.Object("the shader"))
        {
            if (v.Absent() || v.Null())
                continue;
            switch (v.Key(key))
            {
                case "name": name = v.Text("name"); break;
                case "vertex": vertex = v.Text("vertex"); break;
                case "fragment": fragment = v.Text("fragment"); break;
                case "keywords": keywords = v.Texts("keywords"); break;
                case "passes":
                    var names = v.Texts("passes");
                    passes = new ShaderPassType[names.Length];
                    for (var i = 0; i < names.Length; i++)
                        passes[i] = ValueReader.TryName<ShaderPassType>(names[i], out var pass)
                            ? pass
                            : throw new InvalidDataException("passes names no pass '" + names[i] + "'");
                    break;
                default: v.Skip(); break;
            }
        }
        v.End();
        return new Shader(name ?? a.Name,
            vertex ?? throw new InvalidDataException("the shader has no vertex stage"),
            fragment ?? throw new InvalidDataException("the shader has no fragment stage"),
            keywords ?? Array.Empty<string>(), passes);
    }

    // A clip reads its header now and its sound when it loads or plays: from a bundle held in memory
    // through a copy of its entry, from a very large bundle file through an archive of its own (the mixer
    // may read while this one loads other assets).
    AudioClip MakeAudio(AssetEntry a)
    {
        var loadType = LoadTypeOf(a.Sound?.LoadType);
        var preload = a.Sound?.Preload ?? true;
        Func<Stream> open;
        // A bundle held in memory (read whole at open, or opened from bytes) gives its clips a copy of
        // their entry: the bytes are at hand, and a clip that reopened the bundle's file would pay an
        // open, the archive's directory and its system calls each time its header or data is read.
        // A very large bundle file's clips read from the file, each stream through an archive of its
        // own: the mixer may read while this one loads other assets, or after it is unloaded.
        if (Path is { } file && !m_inMemory)
        {
            var entryName = a.Entry;
            var size = a.Size;
            open = () => OpenEntryStream(file, entryName, size);
        }
        else
        {
            // A sound is stored as it is, so its bytes in the archive are the clip's file; it reads them
            // where they are, never a copy. The clip holds the bundle's bytes (as does every stream it
            // opens on them) until it is destroyed, so they go back to the pool only when nothing can
            // play from them any more, however long after the bundle's unload that is.
            var zip = m_zip ?? throw new InvalidOperationException("bundle '" + Name + "' has been unloaded");
            var entry = zip.Find(a.Entry) ?? throw new InvalidDataException("bundle '" + Name + "' entry '" + a.Entry + "': missing");
            if (entry.Length != a.Size)
                throw new InvalidDataException("bundle '" + Name + "' entry '" + a.Entry + "': the entry holds " + entry.Length + " bytes, " + a.Size + " were declared");
            if (zip.TryGetStored(entry, out var stored) && zip.Bytes is { } held && held.TryHold())
            {
                var (offset, count) = (stored.Offset, stored.Count);
                AudioClip? clip = null;
                try
                {
                    clip = AudioClip.Load(a.Name, () => held.OpenStream(offset, count), loadType, preload, Name + "/" + a.Name, held.Release);
                }
                finally
                {
                    // A clip that wasn't made never lets go of its hold: it goes here.
                    if (clip is null)
                        held.Release();
                }
                return clip ?? throw new InvalidDataException("not a WAV or Ogg Vorbis sound");
            }
            var bytes = ReadEntry(a.Entry, a.Size, a.Codec, a.Length);
            open = () => new MemoryStream(bytes, false);
        }
        return AudioClip.Load(a.Name, open, loadType, preload, Name + "/" + a.Name)
               ?? throw new InvalidDataException("not a WAV or Ogg Vorbis sound");
    }

    // A sound's load type by its exact name (no numbers, no case folding): a name the engine doesn't
    // know fails the sound. None stated is decompressed on load.
    static AudioClipLoadType LoadTypeOf(string? name) => name switch
    {
        null => AudioClipLoadType.DecompressOnLoad,
        nameof(AudioClipLoadType.DecompressOnLoad) => AudioClipLoadType.DecompressOnLoad,
        nameof(AudioClipLoadType.CompressedInMemory) => AudioClipLoadType.CompressedInMemory,
        nameof(AudioClipLoadType.Streaming) => AudioClipLoadType.Streaming,
        _ => throw new InvalidDataException("unknown audio load type '" + name + "'"),
    };

    static Stream OpenEntryStream(string file, string entryName, long size)
    {
        var zip = BundleArchive.Open(Engine.Platform.RegularFile.OpenRead(file));
        try
        {
            var entry = zip.Find(entryName) ?? throw new InvalidDataException("entry '" + entryName + "' is missing");
            if (entry.Length != size)
                throw new InvalidDataException("entry '" + entryName + "' has changed size");
            return new OwningStream(zip.OpenStream(entry), zip);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    Texture2D MakeTexture(AssetEntry a)
    {
        // GPU-ready pixels: decoded (or copied) straight into the texture's own texel array, or, for a
        // texture that isn't readable, into a pooled buffer that the upload hands back.
        var t = a.Texture!;
        // The declared size against this device before any texel is allocated.
        if (Texture2D.SizeProblem(t.Width, t.Height) is { } problem)
            throw new InvalidDataException(problem);
        var tex = Texture2D.Load(t.Width, t.Height, t.Format, t.Mipmaps, t.Readable, t.Filter, t.Wrap, (Bundle: this, Entry: a),
            static (texels, s) => s.Bundle.ReadTexels(s.Entry, texels));
        tex.Name = a.Name;
        return tex;
    }

    // A texture's texels: a packed entry of a bundle held in memory decodes straight from the bundle's
    // bytes (no copy of the packed bytes first); any other entry is read as every entry is.
    void ReadTexels(AssetEntry a, Span<byte> texels)
    {
        var zip = m_zip ?? throw new InvalidOperationException("bundle '" + Name + "' has been unloaded");
        if (a.Codec == EntryCodec.Lz4 && zip.Find(a.Entry) is { } entry)
        {
            try
            {
                if (zip.TryGetStored(entry, out var packed))
                {
                    if (packed.Count != a.Size)
                        throw new InvalidDataException("the entry holds " + packed.Count + " bytes, " + a.Size + " were declared");
                    Lz4.Decompress(packed, texels);
                    return;
                }
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException("bundle '" + Name + "' entry '" + a.Entry + "': " + e.Message, e);
            }
        }
        ReadEntry(a.Entry, a.Size, a.Codec, texels);
    }

    byte[] ReadEntry(string entryName, long size, EntryCodec codec, int length)
    {
        var bytes = new byte[length];
        ReadEntry(entryName, size, codec, bytes);
        return bytes;
    }

    // Reads an entry and decodes it into the whole of the destination.
    void ReadEntry(string entryName, long size, EntryCodec codec, Span<byte> destination)
    {
        if (codec == EntryCodec.Stored)
        {
            ReadStored(entryName, destination);
            return;
        }
        var packed = ArrayPool<byte>.Shared.Rent((int)size);
        try
        {
            ReadStored(entryName, packed.AsSpan(0, (int)size));
            Lz4.Decompress(packed.AsSpan(0, (int)size), destination);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("bundle '", StringComparison.Ordinal))
        {
            throw new InvalidDataException("bundle '" + Name + "' entry '" + entryName + "': " + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
        }
    }

    void ReadStored(string entryName, Span<byte> destination)
    {
        var zip = m_zip ?? throw new InvalidOperationException("bundle '" + Name + "' has been unloaded");
        var entry = zip.Find(entryName) ?? throw new InvalidDataException("bundle '" + Name + "' entry '" + entryName + "': missing");
        try
        {
            zip.Read(entry, destination);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("bundle '" + Name + "' entry '" + entryName + "': " + e.Message, e);
        }
    }

    internal static Type ClrType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Audio => typeof(AudioClip),
        _ => typeof(TextAsset),
    };

    // Opens the archive and reads the manifest; the archive takes over the hold on the bytes (every
    // refusal lets it go).
    static Bundle? Open(BundleBytes? bytes, FileStream? file, string label, string fallbackPath, string? path)
    {
        BundleArchive zip;
        BundleManifest manifest;
        var problemEntry = BundleManifest.EntryName;
        try
        {
            zip = bytes is not null ? BundleArchive.Open(bytes) : BundleArchive.Open(file!);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            file?.Dispose();
            EngineLog.Error(LogText.Escape("[Content] bundle '" + label + "' is not a bundle (a broken or truncated archive): " + e.Message));
            return null;
        }
        try
        {
            manifest = BundleManifest.Read(zip, zip.Length, fallbackPath, out problemEntry);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            zip.Dispose();
            EngineLog.Error(LogText.Escape("[Content] bundle '" + label + "' entry '" + problemEntry + "': " + e.Message));
            return null;
        }
        if (BundleRegistry.Find(manifest.Name) is { } other)
        {
            zip.Dispose();
            EngineLog.Error(LogText.Escape("[Content] bundle '" + label + "' can't be opened: a bundle named '" + manifest.Name + "' is open already" + (other.Path is null ? "" : " (" + other.Path + ")")));
            return null;
        }
        var b = new Bundle(manifest, zip, path);
        BundleRegistry.Add(b);
        return b;
    }

    void ThrowIfUnloaded()
    {
        if (IsDestroyed || m_zip is null)
            throw new InvalidOperationException("bundle '" + Name + "' has been unloaded");
    }

    /// <summary>Closes the archive without the usual destruction (the engine is being made afresh).</summary>
    internal void CloseArchive()
    {
        m_zip?.Dispose();
        m_zip = null;
        Array.Clear(m_loaded);
    }

    internal override void Free()
    {
        BundleRegistry.Remove(this);
        m_zip?.Dispose();
        m_zip = null;
    }

    /// <summary>The bundle and asset name an object was loaded as.</summary>
    internal sealed record Origin(string BundleName, string Asset);

    sealed class ScenePreparation : IScenePreparation
    {
        readonly Bundle m_bundle;
        readonly SceneDocument m_doc;

        internal ScenePreparation(Bundle bundle, SceneDocument doc)
        {
            m_bundle = bundle;
            m_doc = doc;
        }

        public bool IsReady => true;

        public float Progress => 1f;

        public bool Build(Scene scene, double budgetSeconds) => m_doc.BuildStep(m_bundle.IsDestroyed ? null : m_bundle, false, budgetSeconds);
    }
}

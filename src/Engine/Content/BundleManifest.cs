// The index of a bundle: its name, kind, dependencies, scenes and assets, read from "manifest.rec".
//
// Relies on: BundleArchive (the archive's directory), ValueReader (the manifest is a value record:
// strings once in a table, typed values, every count held to the bytes left before anything is
// allocated). The manifest is read in one pass over its bytes into plain records, without a document
// tree, each scene and asset checked as soon as its fields are read and made at once into what the
// bundle keeps. The values an entry nearly always holds (a text among the record's first 128 strings, a
// whole number of up to three bytes, true or false, an absent key) are read where they lie; any other
// value, and every refusal, goes the general way, so both read the same. Everything is checked here, at open: the record's shape, the format number, entry names
// (relative, forward slashes, no "." or ".." parts, nothing that could leave the bundle), that every
// named entry exists in the archive and that its stored size matches what the manifest declares, and
// for textures that the declared pixels fit the declared size. Unknown keys are skipped, so a later
// writer may add some; a key that comes twice in one field table is refused, naming it (which of the
// two would count is anyone's guess). A bundle of an older format (its manifest still JSON, in
// "manifest.json") is refused naming its format number.
// Every size is checked against the archive directory's own figures before anything is allocated, and
// the bytes an entry decodes to are capped twice: against what it is stored in (at most MaxRatio times,
// above RatioFloor) and absolutely (MaxEntryBytes); the whole bundle likewise (MaxRatio times the
// archive, at most MaxBundleBytes). The reader never reads an entry past the size it declares.
using System.Text.Json;
using Engine.Graphics;

namespace Engine.Content;

/// <summary>The kinds of asset a bundle holds, as the manifest names them.</summary>
internal enum AssetKind
{
    Texture,
    Sprite,
    Material,
    Shader,
    Text,
    Binary,
    Template,
    Audio,
}

/// <summary>How an entry's bytes are stored inside the archive entry.</summary>
internal enum EntryCodec
{
    Stored,
    Lz4,
}

/// <summary>A texture's pixels as stored: RGBA, 8 bits a channel, bottom row first (all zero for an asset that is no texture).</summary>
internal readonly record struct TextureInfo(int Width, int Height, TextureFormat Format, FilterMode Filter, WrapMode Wrap, bool Mipmaps, bool Readable);

/// <summary>A sound's settings: the clip's load type by name (checked when it loads) and whether it preloads.</summary>
internal sealed record SoundInfo(string? LoadType, bool Preload);

/// <summary>
/// An asset of the manifest. <see cref="Size"/> is what the archive entry holds, <see cref="Length"/>
/// what it decodes to (the same for a stored entry). Kept by value in the manifest's list: an open
/// makes no object for an asset.
/// </summary>
internal readonly record struct AssetEntry(string Name, AssetKind Kind, string Entry, long Size, EntryCodec Codec, int Length, TextureInfo Texture, SoundInfo? Sound);

internal readonly record struct SceneEntry(string Name, string Path, string Entry, long Size, EntryCodec Codec, int Length);

internal sealed class BundleManifest
{
    internal const string EntryName = "manifest.rec";
    /// <summary>Where a bundle of format 3 or before kept its manifest, as JSON.</summary>
    internal const string OlderEntryName = "manifest.json";
    internal const int Format = 4;
    internal const long MaxManifestBytes = 16 * 1024 * 1024;
    internal const int MaxItems = 100_000;
    /// <summary>The most one entry may decode to (a 8192x8192 texture).</summary>
    internal const int MaxEntryBytes = 256 << 20;
    /// <summary>The most the entries of one bundle may decode to together.</summary>
    internal const long MaxBundleBytes = 1L << 30;
    /// <summary>How many times its stored bytes an entry, or a bundle, may decode to (above the floor).</summary>
    internal const int MaxRatio = 256;
    /// <summary>Entries that decode to at most this many bytes may have any ratio (a flat texture packs far).</summary>
    internal const int RatioFloor = 1 << 20;
    /// <summary>The floor of the whole bundle's total: bundles decoding to this much may have any ratio.</summary>
    internal const long BundleRatioFloor = 16L << 20;
    internal const int MaxTextureSide = 16384;

    internal string Name { get; private set; } = "";
    internal bool IsSceneBundle { get; private set; }
    internal List<string> Dependencies { get; } = new();
    internal List<SceneEntry> Scenes { get; } = new();
    internal List<AssetEntry> Assets { get; } = new();

    internal static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>The kind a manifest's type names, or null for a name it doesn't know.</summary>
    internal static AssetKind? KindOf(string typeName) => typeName switch
    {
        "texture" => AssetKind.Texture,
        "sprite" => AssetKind.Sprite,
        "material" => AssetKind.Material,
        "shader" => AssetKind.Shader,
        "text" => AssetKind.Text,
        "binary" => AssetKind.Binary,
        "template" => AssetKind.Template,
        "audio" => AssetKind.Audio,
        _ => null,
    };

    internal static string CodecName(EntryCodec codec) => codec == EntryCodec.Lz4 ? "lz4" : "stored";

    /// <summary>
    /// Reads and checks the manifest; throws <see cref="InvalidDataException"/> with the problem and the
    /// entry it concerns. A manifest that names no bundle gives it the file name of <paramref name="fallbackPath"/>
    /// without its extension.
    /// </summary>
    internal static BundleManifest Read(BundleArchive zip, long archiveBytes, string fallbackPath, out string problemEntry)
    {
        problemEntry = EntryName;
        long inflated = 0;
        foreach (var e in zip.Entries)
        {
            problemEntry = e.Name;
            if (!IsSafeEntryName(e.Name))
                throw new InvalidDataException("the entry name leaves the bundle or is not a plain relative name");
            CheckInflation(e.Length, e.CompressedLength);
            inflated += e.Length;
        }
        problemEntry = EntryName;
        CheckBundleInflation(inflated, archiveBytes);
        if (zip.Find(EntryName) is not { } entry)
        {
            // A bundle of format 3 or before has its manifest as JSON: named, so the install is redone.
            var older = zip.Find(OlderEntryName) ?? throw new InvalidDataException("there is no manifest");
            problemEntry = OlderEntryName;
            var olderFormat = older.Length <= MaxManifestBytes ? OlderFormat(ReadWhole(zip, older)) : null;
            if (olderFormat > Format)
                throw new InvalidDataException("bundle format " + olderFormat + " is newer than this engine reads (" + Format + ")");
            throw new InvalidDataException((olderFormat is { } n ? "bundle format " + n : "the bundle's format") + " is older than this engine reads (" + Format + "): install the game again");
        }
        if (entry.Length > MaxManifestBytes)
            throw new InvalidDataException("the manifest is too large");
        var reading = new Reading(zip);
        try
        {
            // A stored manifest is read where it lies in the bundle's bytes (the strings it gives are its own).
            ReadOnlySpan<byte> record = zip.TryGetStored(entry, out var stored) ? stored : ReadWhole(zip, entry);
            Parse(record, ref reading);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("the manifest is malformed: " + e.Message);
        }
        return reading.Finish(archiveBytes, fallbackPath, ref problemEntry);
    }

    // One manifest as it is read. Each scene and asset is checked as soon as its fields are read and
    // made into what the bundle keeps. A refusal waits for the end of the record, so that the order of
    // what is reported stays that of a manifest read whole and then checked: broken bytes first, then
    // the format number and kind, then the first bad scene, then the first bad asset, then the totals.
    struct Reading(BundleArchive zip)
    {
        internal readonly BundleArchive Zip = zip;
        internal readonly BundleManifest Manifest = new();
        internal int? Format;
        internal string? Name, Kind;
        internal long Decoded;
        // The entry a refusal concerns: the last scene or asset whose entry was named before it.
        string m_sceneProblem = EntryName;
        string? m_assetProblem;
        InvalidDataException? m_sceneError, m_assetError;
        string? m_sceneErrorEntry, m_assetErrorEntry;
        // Where the archive's directory is likely to list the next entry named (the writer stores the
        // scenes and assets in the manifest's order).
        int m_nextEntry;

        internal void AddScene(in RawEntry s)
        {
            if (m_sceneError is not null)
                return;
            try
            {
                var name = Required(s.Name, "name");
                var path = Required(s.Path, "path");
                var entry = Required(s.Entry, "entry");
                m_sceneProblem = entry;
                var size = SizeOf(s);
                var codec = CodecOf(s);
                var length = LengthOf(s, codec, size);
                Check(Zip, entry, size, ref m_nextEntry);
                Decoded += length;
                Manifest.Scenes.Add(new SceneEntry(name, path, entry, size, codec, length));
            }
            catch (InvalidDataException e)
            {
                m_sceneError = e;
                m_sceneErrorEntry = m_sceneProblem;
            }
        }

        internal void AddAsset(in RawEntry a)
        {
            if (m_assetError is not null)
                return;
            try
            {
                Manifest.Assets.Add(MakeAsset(a));
            }
            catch (InvalidDataException e)
            {
                m_assetError = e;
                // Null: before the first asset named its entry, the refusal concerns the last scene's.
                m_assetErrorEntry = m_assetProblem;
            }
        }

        AssetEntry MakeAsset(in RawEntry a)
        {
            var name = Required(a.Name, "name");
            var typeName = Required(a.Type, "type");
            var ak = KindOf(typeName) ?? throw new InvalidDataException("asset '" + name + "' has the unknown type '" + typeName + "'");
            var entryName = Required(a.Entry, "entry");
            m_assetProblem = entryName;
            var size = SizeOf(a);
            var codec = CodecOf(a);
            var length = LengthOf(a, codec, size);
            TextureInfo tex = default;
            if (ak == AssetKind.Texture)
            {
                if (!a.HasSettings)
                    throw new InvalidDataException("texture '" + name + "' has no settings");
                ref readonly var t = ref a;
                if (t.Width is not (> 0 and <= MaxTextureSide) || t.Height is not (> 0 and <= MaxTextureSide))
                    throw new InvalidDataException("texture '" + name + "' has no size between 1 and " + MaxTextureSide + " texels a side");
                if ((long)t.Width * t.Height * 4 != length)
                    throw new InvalidDataException("texture '" + name + "' is " + t.Width + "x" + t.Height + " texels, which is not the " + length + " bytes of its entry");
                tex = new TextureInfo(t.Width, t.Height, t.Format, t.Filter, t.Wrap, t.Mipmaps, t.Readable);
            }
            SoundInfo? sound = null;
            if (ak == AssetKind.Audio)
            {
                // A sound streams from its entry with seeking, so it is stored as it is.
                if (codec != EntryCodec.Stored)
                    throw new InvalidDataException("sound '" + name + "' is packed; sounds are stored as they are");
                sound = a.HasSettings ? new SoundInfo(a.LoadType, a.Preload) : new SoundInfo(null, true);
            }
            Check(Zip, entryName, size, ref m_nextEntry);
            Decoded += length;
            return new AssetEntry(name, ak, entryName, size, codec, length, tex, sound);
        }

        // The checks of the manifest as a whole, once its record has been read to its end.
        internal BundleManifest Finish(long archiveBytes, string fallbackPath, ref string problemEntry)
        {
            if (Format is not { } format)
                throw new InvalidDataException("the manifest has no format number");
            if (format < BundleManifest.Format)
                throw new InvalidDataException("bundle format " + format + " is older than this engine reads (" + BundleManifest.Format + "): install the game again");
            if (format > BundleManifest.Format)
                throw new InvalidDataException("bundle format " + format + " is newer than this engine reads (" + BundleManifest.Format + ")");
            if (Kind is not ("scenes" or "assets"))
                throw new InvalidDataException("the manifest's kind is neither \"scenes\" nor \"assets\"");
            if (m_sceneError is not null)
            {
                problemEntry = m_sceneErrorEntry!;
                throw m_sceneError;
            }
            if (m_assetError is not null)
            {
                problemEntry = m_assetErrorEntry ?? m_sceneProblem;
                throw m_assetError;
            }
            problemEntry = EntryName;
            CheckBundleInflation(Decoded, archiveBytes);
            var m = Manifest;
            m.Name = string.IsNullOrEmpty(Name) ? System.IO.Path.GetFileNameWithoutExtension(fallbackPath) : Name;
            m.IsSceneBundle = Kind == "scenes";
            if (m.IsSceneBundle && m.Assets.Count > 0)
                throw new InvalidDataException("a scene bundle holds no assets");
            if (!m.IsSceneBundle && m.Scenes.Count > 0)
                throw new InvalidDataException("an asset bundle holds no scenes");
            return m;
        }
    }

    /// <summary>Whether a name inside a bundle is a plain relative path that stays inside it.</summary>
    internal static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512)
            return false;
        if (name[0] == '/')
            return false;
        // A trailing slash marks a folder entry; every part before it must be a real name. One pass:
        // each part is checked where it ends.
        var end = name[^1] == '/' ? name.Length - 1 : name.Length;
        var partStart = 0;
        for (var i = 0; i <= end; i++)
        {
            if (i == end || name[i] == '/')
            {
                var n = i - partStart;
                if (n == 0 || (n == 1 && name[partStart] == '.') || (n == 2 && name[partStart] == '.' && name[partStart + 1] == '.'))
                    return false;
                partStart = i + 1;
                continue;
            }
            var ch = name[i];
            if (ch is '\\' or ':' || char.IsControl(ch))
                return false;
        }
        return true;
    }

    static byte[] ReadWhole(BundleArchive zip, in ArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        zip.Read(entry, bytes);
        return bytes;
    }

    /// <summary>Reads a whole entry of another archive (a package) and checks that it holds exactly <paramref name="declared"/> bytes.</summary>
    internal static byte[] ReadExactly(System.IO.Compression.ZipArchiveEntry entry, long declared)
    {
        if (declared > MaxEntryBytes)
            throw new InvalidDataException("the entry is too large");
        var buffer = new byte[declared];
        using var s = entry.Open();
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer.AsSpan(read));
            if (n == 0)
                throw new InvalidDataException("the entry holds " + read + " bytes, " + buffer.Length + " were declared");
            read += n;
        }
        if (s.ReadByte() >= 0)
            throw new InvalidDataException("the entry holds more than the " + buffer.Length + " bytes declared");
        return buffer;
    }

    static void Check(BundleArchive zip, string entryName, long size, ref int next)
    {
        // Every name of the archive's directory was checked as it opened, so a name found there is safe.
        if (!zip.TryFind(entryName, ref next, out var e))
            throw new InvalidDataException(IsSafeEntryName(entryName)
                ? "the entry is missing from the archive"
                : "the entry name leaves the bundle or is not a plain relative name");
        if (e.Length != size)
            throw new InvalidDataException("the entry holds " + e.Length + " bytes, " + size + " were declared");
    }

    static string Required(string? value, string key)
        => value is { Length: > 0 } s ? s : throw new InvalidDataException("\"" + key + "\" is missing or empty");

    static long SizeOf(in RawEntry e)
    {
        if (!e.HasSize)
            throw new InvalidDataException("\"size\" is missing");
        var size = e.Size;
        if (size < 0)
            throw new InvalidDataException("a negative size");
        return size > MaxEntryBytes ? throw new InvalidDataException("the entry is too large") : size;
    }

    static EntryCodec CodecOf(in RawEntry e) => e.Codec switch
    {
        null or "stored" => EntryCodec.Stored,
        "lz4" => EntryCodec.Lz4,
        var other => throw new InvalidDataException("the unknown codec '" + other + "'"),
    };

    static int LengthOf(in RawEntry e, EntryCodec codec, long size)
    {
        if (codec == EntryCodec.Stored)
            return !e.HasLength || e.Length == size ? (int)size : throw new InvalidDataException("a stored entry's length differs from its size");
        if (!e.HasLength)
            throw new InvalidDataException("\"length\" is missing");
        var length = e.Length;
        if (length < 0)
            throw new InvalidDataException("a negative length");
        // An LZ4 block can't shrink data by more than this, so a larger length is a lie meant to make
        // the loader allocate.
        if (length > size * 255 + 16)
            throw new InvalidDataException("the entry's length is more than its " + size + " bytes can decode to");
        CheckInflation(length, size);
        // NOTE: CheckInflation has held the length to MaxEntryBytes, so it fits an int.
        return (int)length;
    }

    // One entry's decoded bytes against what stores them: the ratio above the floor, and the ceiling.
    static void CheckInflation(long decoded, long stored)
    {
        if (decoded > MaxEntryBytes)
            throw new InvalidDataException("the entry decodes to " + decoded + " bytes, more than the " + (MaxEntryBytes >> 20) + " MB an entry may");
        if (decoded > RatioFloor && decoded > (long)MaxRatio * stored)
            throw new InvalidDataException("the entry decodes from " + stored + " to " + decoded + " bytes, more than " + MaxRatio + " times (allowed above " + (RatioFloor >> 20) + " MB)");
    }

    // The whole bundle's decoded bytes against the archive that holds them.
    static void CheckBundleInflation(long decoded, long archiveBytes)
    {
        if (decoded > MaxBundleBytes)
            throw new InvalidDataException("the bundle decodes to " + decoded + " bytes, more than the " + (MaxBundleBytes >> 20) + " MB a bundle may");
        if (decoded > BundleRatioFloor && decoded > MaxRatio * archiveBytes)
            throw new InvalidDataException("the bundle decodes from " + archiveBytes + " to " + decoded + " bytes, more than " + MaxRatio + " times (allowed above " + (BundleRatioFloor >> 20) + " MB)");
    }

    // One scene or asset as written, before its checks: read on the stack and checked at once. Its
    // settings stand inline (HasSettings: the entry stores them), so an entry is one flat value.
    struct RawEntry()
    {
        internal string? Name, Path, Type, Entry, Codec;
        internal long Size, Length;
        internal bool HasSize, HasLength, HasSettings;
        internal int Width, Height;
        internal TextureFormat Format = TextureFormat.RGBA32;
        internal FilterMode Filter = FilterMode.Bilinear;
        internal WrapMode Wrap = WrapMode.Clamp;
        internal bool Mipmaps;
        internal bool Readable = true;
        internal string? LoadType;
        internal bool Preload = true;
    }

    // The fields a manifest reads, by the text of their keys. Each field table's keys are matched to
    // these once (FieldCodes), and each entry then switches on a number: entries share a few tables.
    const byte Other = 0, FFormat = 1, FName = 2, FKind = 3, FDependencies = 4, FScenes = 5, FAssets = 6,
        FPath = 7, FType = 8, FEntry = 9, FCodec = 10, FSize = 11, FLength = 12, FSettings = 13,
        FWidth = 14, FHeight = 15, FFilter = 16, FWrap = 17, FMipmaps = 18, FReadable = 19, FLoadType = 20, FPreload = 21;

    static byte TopField(string key) => key switch
    {
        "format" => FFormat,
        "name" => FName,
        "kind" => FKind,
        "dependencies" => FDependencies,
        "scenes" => FScenes,
        "assets" => FAssets,
        _ => Other,
    };

    static byte EntryField(string key) => key switch
    {
        "name" => FName,
        "path" => FPath,
        "type" => FType,
        "entry" => FEntry,
        "codec" => FCodec,
        "size" => FSize,
        "length" => FLength,
        "settings" => FSettings,
        _ => Other,
    };

    static byte SettingsField(string key) => key switch
    {
        "width" => FWidth,
        "height" => FHeight,
        "format" => FFormat,
        "filter" => FFilter,
        "wrap" => FWrap,
        "mipmaps" => FMipmaps,
        "readable" => FReadable,
        "loadType" => FLoadType,
        "preload" => FPreload,
        _ => Other,
    };

    // The field each key of a field table names, for the last few tables seen (by their index in the
    // record): one manifest's parse (each thread keeps one, emptied as a parse starts).
    sealed class FieldCodes
    {
        const int Kept = 8;
        // The code arrays a parse may use again at the next one (a few dozen bytes each): one for each
        // table a parse meets, handed out again in order, so no two tables of one parse share one.
        const int SpareArrays = 32, SpareLength = 32;
        readonly int[] m_tables = new int[Kept];
        readonly Func<string, byte>?[] m_kinds = new Func<string, byte>[Kept];
        readonly byte[]?[] m_codes = new byte[Kept][];
        readonly byte[][] m_spare = new byte[SpareArrays][];
        int m_next, m_nextSpare;
        internal LastNamed<TextureFormat> Formats;
        internal LastNamed<FilterMode> Filters;
        internal LastNamed<WrapMode> Wraps;

        /// <summary>Forgets the tables of the manifest before (a record's tables are its own).</summary>
        internal FieldCodes Clear()
        {
            Formats.Clear();
            Filters.Clear();
            Wraps.Clear();
            Array.Clear(m_tables);
            Array.Clear(m_kinds);
            Array.Clear(m_codes);
            m_next = 0;
            m_nextSpare = 0;
            return this;
        }

        internal byte[] For(int table, ReadOnlySpan<int> keys, in ValueReader v, Func<string, byte> kind)
        {
            for (var i = 0; i < Kept; i++)
                if (m_tables[i] == table && ReferenceEquals(m_kinds[i], kind))
                    return m_codes[i]!;
            var codes = Room(keys.Length);
            for (var k = 0; k < keys.Length; k++)
                codes[k] = kind(v.Key(keys[k]));
            m_tables[m_next] = table;
            m_kinds[m_next] = kind;
            m_codes[m_next] = codes;
            m_next = (m_next + 1) % Kept;
            return codes;
        }

        // Room for the codes of one table (read up to its key count only): the parse's next spare array,
        // or a new one (kept as a spare when the table is small and the spares are not all taken).
        byte[] Room(int keys)
        {
            if (keys > SpareLength || m_nextSpare == SpareArrays)
                return new byte[keys];
            return m_spare[m_nextSpare++] ??= new byte[SpareLength];
        }
    }

    [ThreadStatic] static FieldCodes? t_fields;
    static readonly Func<string, byte> s_topField = TopField, s_entryField = EntryField, s_settingsField = SettingsField;

    static void Parse(ReadOnlySpan<byte> record, ref Reading reading)
    {
        var v = new ValueReader(record);
        var fields = (t_fields ??= new FieldCodes()).Clear();
        var keys = v.Object("the manifest", out var table);
        var codes = fields.For(table, keys, v, s_topField);
        for (var k = 0; k < keys.Length; k++)
        {
            if (v.Absent())
                continue;
            switch (codes[k])
            {
                case FFormat:
                    var format = v.Integer("format");
                    reading.Format = format is >= int.MinValue and <= int.MaxValue ? (int)format : throw new FormatException("format " + format + " is out of range");
                    break;
                case FName:
                    reading.Name = v.TextOrNull("name");
                    break;
                case FKind:
                    reading.Kind = v.TextOrNull("kind");
                    break;
                case FDependencies:
                    for (var n = Items(ref v, "dependencies"); n > 0; n--)
                        reading.Manifest.Dependencies.Add(v.Null() ? throw new InvalidDataException("a dependency has no name") : v.Text("a dependency") is { Length: > 0 } d ? d : throw new InvalidDataException("a dependency has no name"));
                    break;
                case FScenes:
                {
                    var n = Items(ref v, "scenes");
                    reading.Manifest.Scenes.EnsureCapacity(n);
                    for (; n > 0; n--)
                        reading.AddScene(ReadEntry(ref v, "a scene", fields));
                    break;
                }
                case FAssets:
                {
                    var n = Items(ref v, "assets");
                    reading.Manifest.Assets.EnsureCapacity(n);
                    for (; n > 0; n--)
                        reading.AddAsset(ReadEntry(ref v, "an asset", fields));
                    break;
                }
                default:
                    v.Skip();
                    break;
            }
        }
        v.End();
    }

    static RawEntry ReadEntry(ref ValueReader v, string what, FieldCodes fields)
    {
        var e = new RawEntry();
        var keys = v.Object(what, out var table);
        var codes = fields.For(table, keys, v, s_entryField);
        // The common values are read in place (InPlace); anything else, and every refusal, the general
        // way from where the reader then stands.
        var d = v.Rest;
        var p = 0;
        for (var k = 0; k < keys.Length; k++)
        {
            var code = codes[k];
            if (InPlace.Absent(d, ref p))
                continue;
            switch (code)
            {
                case FName: if (InPlace.Text(d, ref p, v, out var name)) { e.Name = name; continue; } break;
                case FPath: if (InPlace.Text(d, ref p, v, out var path)) { e.Path = path; continue; } break;
                case FType: if (InPlace.Text(d, ref p, v, out var type)) { e.Type = type; continue; } break;
                case FEntry: if (InPlace.Text(d, ref p, v, out var entry)) { e.Entry = entry; continue; } break;
                case FCodec: if (InPlace.Text(d, ref p, v, out var codec)) { e.Codec = codec; continue; } break;
                case FSize: if (InPlace.Integer(d, ref p, out e.Size)) { e.HasSize = true; continue; } break;
                case FLength: if (InPlace.Integer(d, ref p, out e.Length)) { e.HasLength = true; continue; } break;
            }
            v.Advance(p);
            ReadEntryValue(ref v, code, fields, ref e);
            d = v.Rest;
            p = 0;
        }
        v.Advance(p);
        return e;
    }

    static void ReadEntryValue(ref ValueReader v, byte code, FieldCodes fields, ref RawEntry e)
    {
        if (v.Absent())
            return;
        switch (code)
        {
            case FName: e.Name = v.TextOrNull("name"); break;
            case FPath: e.Path = v.TextOrNull("path"); break;
            case FType: e.Type = v.TextOrNull("type"); break;
            case FEntry: e.Entry = v.TextOrNull("entry"); break;
            case FCodec: e.Codec = v.TextOrNull("codec"); break;
            case FSize: e.Size = v.Integer("size"); e.HasSize = true; break;
            case FLength: e.Length = v.Integer("length"); e.HasLength = true; break;
            case FSettings: ReadSettings(ref v, fields, ref e); break;
            default: v.Skip(); break;
        }
    }

    static void ReadSettings(ref ValueReader v, FieldCodes fields, ref RawEntry t)
    {
        // Settings read again replace the first ones whole, as a second settings object would.
        var e = new RawEntry();
        t.HasSettings = true;
        t.Width = e.Width;
        t.Height = e.Height;
        t.Format = e.Format;
        t.Filter = e.Filter;
        t.Wrap = e.Wrap;
        t.Mipmaps = e.Mipmaps;
        t.Readable = e.Readable;
        t.LoadType = e.LoadType;
        t.Preload = e.Preload;
        var keys = v.Object("settings", out var table);
        var codes = fields.For(table, keys, v, s_settingsField);
        var d = v.Rest;
        var p = 0;
        for (var k = 0; k < keys.Length; k++)
        {
            var code = codes[k];
            if (InPlace.Absent(d, ref p))
                continue;
            switch (code)
            {
                case FWidth: if (InPlace.Int(d, ref p, out t.Width)) continue; break;
                case FHeight: if (InPlace.Int(d, ref p, out t.Height)) continue; break;
                case FFormat: if (InPlace.Named(d, ref p, v, ref fields.Formats, out t.Format)) continue; break;
                case FFilter: if (InPlace.Named(d, ref p, v, ref fields.Filters, out t.Filter)) continue; break;
                case FWrap: if (InPlace.Named(d, ref p, v, ref fields.Wraps, out t.Wrap)) continue; break;
                case FMipmaps: if (InPlace.Bool(d, ref p, out t.Mipmaps)) continue; break;
                case FReadable: if (InPlace.Bool(d, ref p, out t.Readable)) continue; break;
                case FPreload: if (InPlace.Bool(d, ref p, out t.Preload)) continue; break;
            }
            v.Advance(p);
            ReadSetting(ref v, code, fields, ref t);
            d = v.Rest;
            p = 0;
        }
        v.Advance(p);
    }

    static void ReadSetting(ref ValueReader v, byte code, FieldCodes fields, ref RawEntry t)
    {
        if (v.Absent())
            return;
        switch (code)
        {
            case FWidth: t.Width = Int(ref v, "width"); break;
            case FHeight: t.Height = Int(ref v, "height"); break;
            case FFormat: t.Format = fields.Formats.Named(ref v, "format"); break;
            case FFilter: t.Filter = fields.Filters.Named(ref v, "filter"); break;
            case FWrap: t.Wrap = fields.Wraps.Named(ref v, "wrap"); break;
            case FMipmaps: t.Mipmaps = v.Bool("mipmaps"); break;
            case FReadable: t.Readable = v.Bool("readable"); break;
            case FLoadType: t.LoadType = v.TextOrNull("loadType"); break;
            case FPreload: t.Preload = v.Bool("preload"); break;
            default: v.Skip(); break;
        }
    }

    // The values an entry nearly always holds, read where they lie in the record: a text among the
    // record's first 128 strings, a whole number of up to three bytes, true or false, an absent key.
    // Each gives false, reading nothing, for anything else (a null, another kind, a longer number, the
    // record's end): that value is then read the general way, which refuses what is wrong.
    static class InPlace
    {
        internal static bool Absent(ReadOnlySpan<byte> d, ref int p)
        {
            if ((uint)p >= (uint)d.Length || d[p] != (byte)RecordKind.Absent)
                return false;
            p++;
            return true;
        }

        internal static bool Text(ReadOnlySpan<byte> d, ref int p, in ValueReader v, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
        {
            if ((uint)(p + 1) < (uint)d.Length && d[p] == (byte)RecordKind.Text && d[p + 1] < 0x80 && d[p + 1] < v.StringCount)
            {
                text = v.StringAt(d[p + 1]);
                p += 2;
                return true;
            }
            text = null;
            return false;
        }

        // A setting's text that names the member found last (any other is read the general way).
        internal static bool Named<T>(ReadOnlySpan<byte> d, ref int p, in ValueReader v, ref LastNamed<T> last, out T value) where T : struct, Enum
        {
            var at = p;
            if (Text(d, ref at, v, out var text) && last.TryKnown(text, out value))
            {
                p = at;
                return true;
            }
            value = default;
            return false;
        }

        internal static bool Integer(ReadOnlySpan<byte> d, ref int p, out long value)
        {
            value = 0;
            if ((uint)(p + 1) >= (uint)d.Length || d[p] != (byte)RecordKind.Integer)
                return false;
            ulong u = d[p + 1];
            var n = 2;
            if (u >= 0x80)
            {
                if ((uint)(p + 2) >= (uint)d.Length)
                    return false;
                u = (u & 0x7F) | ((ulong)(d[p + 2] & 0x7F) << 7);
                n = 3;
                if (d[p + 2] >= 0x80)
                {
                    if ((uint)(p + 3) >= (uint)d.Length || d[p + 3] >= 0x80)
                        return false;
                    u |= (ulong)d[p + 3] << 14;
                    n = 4;
                }
            }
            value = (long)(u >> 1) ^ -(long)(u & 1);
            p += n;
            return true;
        }

        internal static bool Int(ReadOnlySpan<byte> d, ref int p, out int value)
        {
            // Up to three bytes of a number hold 21 bits: always an int.
            var read = Integer(d, ref p, out var v);
            value = (int)v;
            return read;
        }

        internal static bool Bool(ReadOnlySpan<byte> d, ref int p, out bool value)
        {
            value = false;
            if ((uint)p >= (uint)d.Length || d[p] is not ((byte)RecordKind.True or (byte)RecordKind.False))
                return false;
            value = d[p] == (byte)RecordKind.True;
            p++;
            return true;
        }
    }

    // The member a setting's text names, found once for each text of a manifest: a manifest's texts
    // are shared strings, so the same name is the same string entry after entry.
    struct LastNamed<T>() where T : struct, Enum
    {
        string? m_text;
        T m_value;

        internal T Named(ref ValueReader v, string key)
        {
            var text = v.Text(key);
            if (ReferenceEquals(text, m_text))
                return m_value;
            m_value = BundleManifest.Named<T>(text, key);
            m_text = text;
            return m_value;
        }

        /// <summary>The member of the text found last, when <paramref name="text"/> is that text.</summary>
        internal readonly bool TryKnown(string text, out T value)
        {
            value = m_value;
            return ReferenceEquals(text, m_text);
        }

        internal void Clear() => m_text = null;
    }

    static int Int(ref ValueReader v, string key)
    {
        var n = v.Integer(key);
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : throw new FormatException(key + " " + n + " is out of range");
    }

    static int Items(ref ValueReader v, string key)
    {
        var n = v.List(key);
        return n <= MaxItems ? n : throw new InvalidDataException("too many " + key);
    }

    static T Named<T>(string text, string key) where T : struct, Enum
    {
        return ValueReader.TryName<T>(text, out var e)
            ? e
            : throw new InvalidDataException("\"" + key + "\" names no " + typeof(T).Name + ": '" + text + "'");
    }

    // The format number of a manifest of the older, JSON form (before format 4), or null when it names none.
    static int? OlderFormat(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 32 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
                return null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var isFormat = r.ValueTextEquals("format"u8);
                r.Read();
                if (isFormat)
                    return r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var n) ? n : null;
                r.Skip();
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }
}

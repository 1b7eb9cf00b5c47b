// The index of a bundle: its name, kind, dependencies, scenes and assets, read from "manifest.json".
//
// Everything is checked here, at open: the JSON shape, entry names (relative, forward slashes, no "."
// or ".." parts, nothing that could leave the bundle), that every named entry exists in the archive and
// that its size matches what the manifest declares.
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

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

internal sealed record AssetEntry(string Name, AssetKind Kind, string Entry, long Size, JsonObject? Settings);

internal sealed record SceneEntry(string Name, string Path, string Entry, long Size);

internal sealed class BundleManifest
{
    internal const string EntryName = "manifest.json";
    internal const int Format = 1;
    internal const long MaxManifestBytes = 16 * 1024 * 1024;
    internal const int MaxItems = 100_000;

    internal string Name { get; private init; } = "";
    internal bool IsSceneBundle { get; private init; }
    internal List<string> Dependencies { get; } = new();
    internal List<SceneEntry> Scenes { get; } = new();
    internal List<AssetEntry> Assets { get; } = new();

    internal static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>Reads and checks the manifest; throws <see cref="InvalidDataException"/> with the problem and the entry it concerns.</summary>
    internal static BundleManifest Read(ZipArchive zip, string fallbackName, out string problemEntry)
    {
        problemEntry = EntryName;
        foreach (var e in zip.Entries)
        {
            if (!IsSafeEntryName(e.FullName))
            {
                problemEntry = e.FullName;
                throw new InvalidDataException("the entry name leaves the bundle or is not a plain relative name");
            }
        }
        var entry = zip.GetEntry(EntryName) ?? throw new InvalidDataException("there is no manifest");
        if (entry.Length > MaxManifestBytes)
            throw new InvalidDataException("the manifest is too large");
        var bytes = ReadExactly(entry, entry.Length);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }) as JsonObject
                   ?? throw new InvalidDataException("the manifest is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the manifest is not JSON: " + e.Message);
        }
        try
        {
            var format = root["format"]?.GetValue<int>() ?? throw new InvalidDataException("the manifest has no format number");
            if (format != Format)
                throw new InvalidDataException("unknown format " + format);
            var kind = root["kind"]?.GetValue<string>();
            if (kind is not ("scenes" or "assets"))
                throw new InvalidDataException("the manifest's kind is neither \"scenes\" nor \"assets\"");
            var name = root["name"]?.GetValue<string>();
            var m = new BundleManifest { Name = string.IsNullOrEmpty(name) ? fallbackName : name, IsSceneBundle = kind == "scenes" };
            foreach (var d in List(root, "dependencies"))
                m.Dependencies.Add(d?.GetValue<string>() is { Length: > 0 } dn ? dn : throw new InvalidDataException("a dependency has no name"));
            foreach (var s in List(root, "scenes"))
            {
                var o = s as JsonObject ?? throw new InvalidDataException("a scene is not a JSON object");
                var se = new SceneEntry(Text(o, "name"), Text(o, "path"), Text(o, "entry"), Size(o));
                problemEntry = se.Entry;
                Check(zip, se.Entry, se.Size);
                m.Scenes.Add(se);
            }
            foreach (var a in List(root, "assets"))
            {
                var o = a as JsonObject ?? throw new InvalidDataException("an asset is not a JSON object");
                var typeName = Text(o, "type");
                if (!Enum.TryParse<AssetKind>(typeName, true, out var ak) || KindName(ak) != typeName)
                    throw new InvalidDataException("asset '" + Text(o, "name") + "' has the unknown type '" + typeName + "'");
                var settings = o["settings"];
                if (settings is not null and not JsonObject)
                    throw new InvalidDataException("the settings of asset '" + Text(o, "name") + "' are not a JSON object");
                var ae = new AssetEntry(Text(o, "name"), ak, Text(o, "entry"), Size(o), (JsonObject?)settings);
                problemEntry = ae.Entry;
                Check(zip, ae.Entry, ae.Size);
                m.Assets.Add(ae);
            }
            problemEntry = EntryName;
            if (m.IsSceneBundle && m.Assets.Count > 0)
                throw new InvalidDataException("a scene bundle holds no assets");
            if (!m.IsSceneBundle && m.Scenes.Count > 0)
                throw new InvalidDataException("an asset bundle holds no scenes");
            return m;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("the manifest is malformed: " + e.Message);
        }
    }

    /// <summary>Whether a name inside a bundle is a plain relative path that stays inside it.</summary>
    internal static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512)
            return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':'))
            return false;
        foreach (var ch in name)
            if (char.IsControl(ch))
                return false;
        // A trailing slash marks a folder entry; every part before it must be a real name.
        var parts = name.EndsWith('/') ? name[..^1].Split('/') : name.Split('/');
        foreach (var p in parts)
            if (p.Length == 0 || p == "." || p == "..")
                return false;
        return true;
    }

    /// <summary>Reads a whole entry and checks that it holds exactly <paramref name="declared"/> bytes.</summary>
    internal static byte[] ReadExactly(ZipArchiveEntry entry, long declared)
    {
        if (declared > int.MaxValue)
            throw new InvalidDataException("the entry is too large");
        var buffer = new byte[declared];
        using var s = entry.Open();
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0)
                throw new InvalidDataException("the entry holds " + read + " bytes, " + declared + " were declared");
            read += n;
        }
        if (s.ReadByte() >= 0)
            throw new InvalidDataException("the entry holds more than the " + declared + " bytes declared");
        return buffer;
    }

    static void Check(ZipArchive zip, string entryName, long size)
    {
        if (!IsSafeEntryName(entryName))
            throw new InvalidDataException("the entry name leaves the bundle or is not a plain relative name");
        var e = zip.GetEntry(entryName) ?? throw new InvalidDataException("the entry is missing from the archive");
        if (e.Length != size)
            throw new InvalidDataException("the entry holds " + e.Length + " bytes, " + size + " were declared");
    }

    static JsonArray List(JsonObject o, string key) => o[key] switch
    {
        null => new JsonArray(),
        JsonArray a when a.Count <= MaxItems => a,
        JsonArray => throw new InvalidDataException("too many " + key),
        _ => throw new InvalidDataException("\"" + key + "\" is not a list"),
    };

    static string Text(JsonObject o, string key)
        => o[key]?.GetValue<string>() is { Length: > 0 } s ? s : throw new InvalidDataException("\"" + key + "\" is missing or empty");

    static long Size(JsonObject o)
    {
        var size = o["size"]?.GetValue<long>() ?? throw new InvalidDataException("\"size\" is missing");
        return size < 0 ? throw new InvalidDataException("a negative size") : size;
    }
}

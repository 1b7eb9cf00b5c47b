// The demo game's content sources: textures (drawn by the launcher from a short description), shaders
// and materials, and scenes of scene objects with components and their stored fields, all as JSON
// files below one folder:
//   textures.json        { "textures": [ { "path", "width", "height", "pattern", "base", "accent" } ] }
//   shaders.json         { "shaders": [ { "name", "keywords", "vertex", "fragment" } ],
//                          "materials": [ { "name", "shader", "texture", "keywords" } ] }
//   effects.json         particle effects and the textures and materials they draw with (optional;
//                        see EffectSources)
//   sounds.json          { "sounds": [ { "path", "pattern", "format": "wav"|"ogg", "loadType" } ] }
//                        (optional) sounds the launcher makes, loaded as audio clips from resources
//   scenes/<name>.json   { "name", "uses": [texture paths], "objects": [ { "name", "position",
//                          "components": [ { "type", "fields" } ], "children": [...] } ] }
//                        a stored value { "$sprite": "<texture path>" } stands for the sprite of a
//                        texture the scene uses; the converter points it at the bundle that holds it
// Everything is checked on load; a broken source stops the conversion with an error naming the file.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VeyPort.Launcher;

/// <summary>A texture the launcher draws.</summary>
public sealed record TextureSource(string Path, int Width, int Height, string Pattern, string Base, string Accent);

/// <summary>A shader: GLSL vertex and fragment source with its local keywords.</summary>
public sealed record ShaderSource(string Name, IReadOnlyList<string> Keywords, string Vertex, string Fragment);

/// <summary>A material: a shader, a texture and the keywords it turns on.</summary>
public sealed record MaterialSource(string Name, string Shader, string Texture, IReadOnlyList<string> Keywords);

/// <summary>A scene: its objects (kept as JSON for the bundle writer) and the textures it draws.</summary>
public sealed record SceneSource(string Name, IReadOnlyList<string> Uses, JsonArray Objects);

/// <summary>All content sources of the game.</summary>
public sealed class GameContent
{
    /// <summary>Patterns the texture painter knows.</summary>
    public static readonly string[] Patterns = new[] { "grass", "bricks", "planks", "hero", "door", "gradient", "icon", "dot", "sheet" }.Concat(Art.ForestArt.Patterns).ToArray();

    public required IReadOnlyList<TextureSource> Textures { get; init; }
    public required IReadOnlyList<ShaderSource> Shaders { get; init; }
    public required IReadOnlyList<MaterialSource> Materials { get; init; }
    public required IReadOnlyList<SceneSource> Scenes { get; init; }
    public IReadOnlyList<SoundSource> Sounds { get; init; } = System.Array.Empty<SoundSource>();

    /// <summary>The content folder shipped beside the launcher.</summary>
    public static string DefaultFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "game-content");

    /// <summary>Reads and checks the sources in <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidDataException">a missing or malformed source, or a broken reference.</exception>
    public static GameContent Load(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var textures = new List<TextureSource>();
        var tex = Read(System.IO.Path.Combine(folder, "textures.json"));
        foreach (var t in Array(tex, "textures", "textures.json"))
            textures.Add(ReadTexture(t, "textures.json"));
        Unique(textures.Select(t => t.Path), "textures.json");

        var sh = Read(System.IO.Path.Combine(folder, "shaders.json"));
        var shaders = new List<ShaderSource>();
        foreach (var s in Array(sh, "shaders", "shaders.json"))
        {
            var src = new ShaderSource(Str(s, "name", "shaders.json"), Strings(s, "keywords"), Str(s, "vertex", "shaders.json"), Str(s, "fragment", "shaders.json"));
            CheckName(src.Name, "shaders.json");
            shaders.Add(src);
        }
        Unique(shaders.Select(s => s.Name), "shaders.json");
        var materials = new List<MaterialSource>();
        foreach (var m in Array(sh, "materials", "shaders.json"))
            materials.Add(ReadMaterial(m, "shaders.json", shaders, textures));
        var effects = EffectSources.Read(folder, textures, materials, shaders);
        Unique(textures.Select(t => t.Path), "textures");
        Unique(materials.Select(m => m.Name), "materials");

        var scenes = new List<SceneSource>();
        var sceneDir = System.IO.Path.Combine(folder, "scenes");
        if (!Directory.Exists(sceneDir))
            throw new InvalidDataException("no scenes folder in " + folder);
        foreach (var file in Directory.GetFiles(sceneDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var label = "scenes/" + System.IO.Path.GetFileName(file);
            var o = Read(file);
            var name = Str(o, "name", label);
            if (name != System.IO.Path.GetFileNameWithoutExtension(file))
                throw new InvalidDataException(label + ": the scene is named " + name + "; the file must carry the same name");
            if (name.IndexOfAny(new[] { '/', '\\', ':', ' ' }) >= 0 || name.StartsWith('.') || name.StartsWith('@'))
                throw new InvalidDataException(label + ": " + name + " can't be a scene name");
            var uses = Strings(o, "uses");
            foreach (var u in uses)
                if (textures.All(t => t.Path != u))
                    throw new InvalidDataException(label + ": uses a missing texture " + u);
            var objects = o["objects"] as JsonArray ?? throw new InvalidDataException(label + ": no objects array");
            EffectSources.Expand(objects, effects, label);
            EffectSources.CheckMaterials(objects, materials, label);
            CheckObjects(objects, label);
            CheckSprites(objects, uses, label);
            scenes.Add(new SceneSource(name, uses, objects));
        }
        if (scenes.All(s => s.Name != "loadBootstrap"))
            throw new InvalidDataException("the content has no scene loadBootstrap, which the game starts with");
        return new GameContent { Textures = textures, Shaders = shaders, Materials = materials, Scenes = scenes, Sounds = LoadSounds(folder) };
    }

    static List<SoundSource> LoadSounds(string folder)
    {
        var sounds = new List<SoundSource>();
        var file = System.IO.Path.Combine(folder, "sounds.json");
        if (!File.Exists(file))
            return sounds;
        foreach (var o in Array(Read(file), "sounds", "sounds.json"))
        {
            var s = new SoundSource(Str(o, "path", "sounds.json"), Str(o, "pattern", "sounds.json"), Str(o, "format", "sounds.json"), Str(o, "loadType", "sounds.json"));
            CheckName(s.Path, "sounds.json");
            if (!SoundArt.GamePatterns.Contains(s.Pattern))
                throw new InvalidDataException("sounds.json: " + s.Path + " has an unknown pattern " + s.Pattern);
            if (s.Format is not ("wav" or "ogg"))
                throw new InvalidDataException("sounds.json: " + s.Path + " is stored as wav or ogg, not " + s.Format);
            if (!Enum.TryParse<Engine.Audio.AudioClipLoadType>(s.LoadType, false, out _))
                throw new InvalidDataException("sounds.json: " + s.Path + " has an unknown load type " + s.LoadType);
            sounds.Add(s);
        }
        Unique(sounds.Select(s => s.Path), "sounds.json");
        return sounds;
    }

    internal static TextureSource ReadTexture(JsonObject t, string label)
    {
        var s = new TextureSource(Str(t, "path", label), Int(t, "width"), Int(t, "height"),
            Str(t, "pattern", label), Str(t, "base", label), Str(t, "accent", label));
        if (s.Width is < 1 or > 1024 || s.Height is < 1 or > 1024)
            throw new InvalidDataException(label + ": " + s.Path + " must be 1 to 1024 pixels a side");
        if (!Patterns.Contains(s.Pattern))
            throw new InvalidDataException(label + ": " + s.Path + " has an unknown pattern " + s.Pattern);
        Colour(s.Base, label);
        Colour(s.Accent, label);
        CheckName(s.Path, label);
        return s;
    }

    internal static MaterialSource ReadMaterial(JsonObject m, string label, IReadOnlyList<ShaderSource> shaders, IReadOnlyList<TextureSource> textures)
    {
        var mat = new MaterialSource(Str(m, "name", label), Str(m, "shader", label), Str(m, "texture", label), Strings(m, "keywords"));
        CheckName(mat.Name, label);
        var shader = shaders.FirstOrDefault(s => s.Name == mat.Shader)
                     ?? throw new InvalidDataException(label + ": material " + mat.Name + " names a missing shader " + mat.Shader);
        if (textures.All(t => t.Path != mat.Texture))
            throw new InvalidDataException(label + ": material " + mat.Name + " names a missing texture " + mat.Texture);
        foreach (var k in mat.Keywords)
            if (!shader.Keywords.Contains(k))
                throw new InvalidDataException(label + ": material " + mat.Name + " turns on " + k + ", which " + shader.Name + " doesn't have");
        return mat;
    }

    static void CheckObjects(JsonArray objects, string label)
    {
        foreach (var node in objects)
        {
            if (node is not JsonObject o)
                throw new InvalidDataException(label + ": an object entry is not an object");
            Str(o, "name", label);
            if (o["components"] is JsonArray comps)
                foreach (var c in comps)
                    if (c is not JsonObject co || co["type"] is not JsonValue)
                        throw new InvalidDataException(label + ": a component of " + o["name"] + " has no type");
            if (o["children"] is JsonArray kids)
                CheckObjects(kids, label);
        }
    }

    // A stored value {"$sprite": path} names the sprite of a texture the scene lists in its uses.
    static void CheckSprites(JsonNode? node, IReadOnlyList<string> uses, string label) =>
        CheckReferences(node, "$sprite", "the texture path", label, path =>
        {
            if (!uses.Contains(path))
                throw new InvalidDataException(label + ": a sprite of " + path + ", which the scene doesn't list in its uses");
        });

    /// <summary>Calls <paramref name="check"/> with the name of every stored value {<paramref name="key"/>: name} in <paramref name="node"/>.</summary>
    internal static void CheckReferences(JsonNode? node, string key, string what, string label, Action<string> check)
    {
        switch (node)
        {
            case JsonObject o when o.ContainsKey(key):
                if (o.Count != 1 || (o[key] as JsonValue)?.TryGetValue<string>(out var name) != true)
                    throw new InvalidDataException(label + ": a " + key + " reference is an object with one text, " + what);
                check(name!);
                break;
            case JsonObject o:
                foreach (var (_, v) in o)
                    CheckReferences(v, key, what, label, check);
                break;
            case JsonArray a:
                foreach (var v in a)
                    CheckReferences(v, key, what, label, check);
                break;
        }
    }

    static JsonObject Read(string path)
    {
        if (!File.Exists(path))
            throw new InvalidDataException("missing content source " + path);
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                   ?? throw new InvalidDataException(path + ": not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
        }
    }

    static IEnumerable<JsonObject> Array(JsonObject o, string key, string label)
    {
        if (o[key] is not JsonArray a)
            throw new InvalidDataException(label + ": no " + key + " array");
        foreach (var n in a)
            yield return n as JsonObject ?? throw new InvalidDataException(label + ": an entry of " + key + " is not an object");
    }

    static string Str(JsonObject o, string key, string label)
    {
        var v = (o[key] as JsonValue)?.TryGetValue<string>(out var s) == true ? s : null;
        return string.IsNullOrEmpty(v) ? throw new InvalidDataException(label + ": missing text " + key) : v;
    }

    static int Int(JsonObject o, string key) =>
        (o[key] as JsonValue)?.TryGetValue<int>(out var i) == true ? i : throw new InvalidDataException("missing whole number " + key);

    static IReadOnlyList<string> Strings(JsonObject o, string key)
    {
        if (o[key] is null)
            return System.Array.Empty<string>();
        if (o[key] is not JsonArray a)
            throw new InvalidDataException(key + " must be a list of texts");
        return a.Select(n => (n as JsonValue)?.TryGetValue<string>(out var s) == true ? s : throw new InvalidDataException(key + " must be a list of texts")).ToArray();
    }

    static void CheckName(string name, string label)
    {
        // Names become bundle entry names: plain relative paths only.
        if (name.StartsWith('/') || name.Contains('\\') || name.Split('/').Any(p => p is "" or "." or ".."))
            throw new InvalidDataException(label + ": " + name + " is not a plain relative name");
    }

    static void Unique(IEnumerable<string> names, string label)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var n in names)
            if (!seen.Add(n))
                throw new InvalidDataException(label + ": " + n + " is listed twice");
    }

    internal static (byte R, byte G, byte B) Colour(string hex, string label)
    {
        if (hex.Length != 7 || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new InvalidDataException(label + ": " + hex + " is not a colour like #a1b2c3");
        return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

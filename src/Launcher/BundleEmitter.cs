// The converter's bundle writer: turns one planned bundle into a real engine bundle file.
//
// Relies on: the engine's BundleWriter. Every asset is made as the engine object it loads as (textures
// as PNG, shaders with their keywords, materials, sprites) and scenes as scene objects whose components
// are stored by type name and stored values, so the launcher needs none of the game's types. Assets of
// other bundles are referred to by the name of the bundle that holds them: a bundle is named after its
// path below the game folder without ".bundle" ("shared/resources", "scenes/forest").
//
// Source references: a stored value {"$sprite": "<texture path>"} in a scene source stands for the sprite
// of that texture; it becomes a reference to the sprite asset in whichever bundle the plan put it. A
// stored value {"$material": "<name>"} becomes a reference to that material in the resources bundle.
//
// The objects made for writing are destroyed once the bundle is written, so converting inside a running
// engine leaves nothing behind in it.
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;

namespace VeyPort.Launcher;

/// <summary>Writes planned bundles as engine bundles.</summary>
public sealed class BundleEmitter : IBundleEmitter
{
    /// <summary>Texels per world unit of the game's sprites.</summary>
    public const float PixelsPerUnit = 32f;

    /// <summary>The name a bundle at a path below the game folder is written under.</summary>
    public static string BundleName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.EndsWith(".bundle", StringComparison.Ordinal) ? path[..^".bundle".Length] : path;
    }

    /// <inheritdoc />
    public void Write(PlannedBundle bundle, GameContent content, string path)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var made = new List<EngineObject>();
        try
        {
            var writer = new BundleWriter(BundleName(bundle.Path));
            foreach (var need in bundle.Needs)
                writer.AddDependency(BundleName("shared/" + need));
            var own = new Own(bundle, content, writer, made);
            foreach (var a in bundle.Assets)
                own.Add(a);
            writer.Write(path);
        }
        finally
        {
            foreach (var o in made)
                EngineObject.DestroyImmediate(o);
        }
    }

    static string Lower(string s) => s.ToLower(CultureInfo.InvariantCulture);

    // An Ogg sound needs ffmpeg to encode it; without one the launcher stores the same sound as WAV and says so.
    static byte[] SoundFor(SoundSource s)
    {
        try
        {
            return SoundArt.Encode(s);
        }
        catch (InvalidOperationException e) when (s.Format == "ogg")
        {
            Console.Error.WriteLine("launcher: " + s.Path + " is stored as WAV instead of Ogg Vorbis: " + e.Message);
            return SoundArt.Encode(s with { Format = "wav" });
        }
    }

    /// <summary>What one bundle holds while it is written: its own objects by source name.</summary>
    sealed class Own
    {
        readonly PlannedBundle m_bundle;
        readonly GameContent m_content;
        readonly BundleWriter m_writer;
        readonly List<EngineObject> m_made;
        readonly Dictionary<string, Texture2D> m_textures = new(StringComparer.Ordinal);
        readonly Dictionary<string, Shader> m_shaders = new(StringComparer.Ordinal);

        internal Own(PlannedBundle bundle, GameContent content, BundleWriter writer, List<EngineObject> made)
        {
            m_bundle = bundle;
            m_content = content;
            m_writer = writer;
            m_made = made;
        }

        internal void Add(PlannedAsset a)
        {
            switch (a.Kind)
            {
                case AssetKind.Texture:
                    m_writer.AddTexture(a.Name, TextureFor(a.Source), new TextureSettings { Filter = FilterMode.Point, Readable = false });
                    break;
                case AssetKind.Shader:
                    m_writer.AddShader(a.Name, ShaderFor(a.Source));
                    break;
                case AssetKind.Material:
                    m_writer.AddMaterial(a.Name, MakeMaterial(a.Source));
                    break;
                case AssetKind.Sprite:
                    m_writer.AddSprite(a.Name, Made(Sprite.Of(TextureFor(a.Source), PixelsPerUnit)));
                    break;
                case AssetKind.Scene:
                    AddScene(a.Source);
                    break;
                case AssetKind.Sound:
                {
                    var sound = m_content.Sounds.First(s => s.Path == a.Source);
                    m_writer.AddAudio(a.Name, SoundFor(sound), Enum.Parse<Engine.Audio.AudioClipLoadType>(sound.LoadType), preload: false);
                    break;
                }
                default:
                    throw new InvalidDataException(m_bundle.Path + ": no way to write a " + a.Kind);
            }
        }

        T Made<T>(T o) where T : EngineObject
        {
            m_made.Add(o);
            return o;
        }

        // The texture object for a source path: the bundle's own entry when it holds the texture (the
        // painted pixels), else a stand-in of the right size that refers to the resources bundle's entry.
        Texture2D TextureFor(string path)
        {
            if (m_textures.TryGetValue(path, out var known))
                return known;
            var src = m_content.Textures.FirstOrDefault(t => t.Path == path)
                      ?? throw new InvalidDataException(m_bundle.Path + ": no texture " + path);
            var tex = Made(new Texture2D(src.Width, src.Height) { Name = path });
            if (m_bundle.Assets.Any(x => x.Kind == AssetKind.Texture && x.Source == path))
            {
                if (!tex.LoadImage(TextureArt.Paint(src)))
                    throw new InvalidDataException(m_bundle.Path + ": the painted texture " + path + " doesn't decode");
                tex.FilterMode = FilterMode.Point;
            }
            else
                m_writer.Refer(tex, BundleName("shared/resources.bundle"), "res/" + Lower(path));
            m_textures[path] = tex;
            return tex;
        }

        // The shader object for a source name: the bundle's own entry when it holds the shader, else a
        // stand-in that refers to the shaders bundle's entry.
        Shader ShaderFor(string name)
        {
            if (m_shaders.TryGetValue(name, out var known))
                return known;
            var s = m_content.Shaders.FirstOrDefault(x => x.Name == name)
                    ?? throw new InvalidDataException(m_bundle.Path + ": no shader " + name);
            var shader = Made(new Shader(s.Name, s.Vertex, s.Fragment, s.Keywords));
            if (!m_bundle.Assets.Any(x => x.Kind == AssetKind.Shader && x.Source == name))
                m_writer.Refer(shader, BundleName("shared/" + BundlePlan.ShaderBundle), Lower(name));
            m_shaders[name] = shader;
            return shader;
        }

        Material MakeMaterial(string name)
        {
            var src = m_content.Materials.FirstOrDefault(m => m.Name == name)
                      ?? throw new InvalidDataException(m_bundle.Path + ": no material " + name);
            var material = Made(new Material(ShaderFor(src.Shader)) { Name = name });
            material.MainTexture = TextureFor(src.Texture);
            foreach (var k in src.Keywords)
                material.EnableKeyword(k);
            return material;
        }

        void AddScene(string name)
        {
            var scene = m_content.Scenes.FirstOrDefault(s => s.Name == name)
                        ?? throw new InvalidDataException(m_bundle.Path + ": no scene " + name);
            var roots = new List<SceneObject>();
            foreach (var node in scene.Objects)
                roots.Add(MakeObject((JsonObject)node!, null, scene));
            m_writer.AddScene(name, roots);
        }

        SceneObject MakeObject(JsonObject o, SceneObject? parent, SceneSource scene) =>
            StoredObjects.Make(o, parent, "scene " + scene.Name, m_made, fields => ResolveSprites(fields, scene));

        // {"$sprite": path} -> a reference to the sprite asset in the scene's bundle or the shared art bundle.
        void ResolveSprites(JsonNode? node, SceneSource scene)
        {
            switch (node)
            {
                case JsonObject obj:
                    foreach (var key in obj.Select(kv => kv.Key).ToArray())
                    {
                        if (obj[key] is JsonObject r && r.Count == 1 && r["$sprite"] is JsonValue v && v.TryGetValue<string>(out var path))
                        {
                            obj[key] = new JsonObject
                            {
                                ["$asset"] = "sprite/" + Lower(path),
                                ["$bundle"] = BundleName("shared/" + BundlePlan.SpriteBundle(m_content, scene.Name, path)),
                            };
                        }
                        else if (obj[key] is JsonObject mr && MaterialReference(mr) is { } material)
                            obj[key] = material;
                        else
                            ResolveSprites(obj[key], scene);
                    }
                    break;
                case JsonArray arr:
                    for (var i = 0; i < arr.Count; i++)
                    {
                        if (arr[i] is JsonObject mr && MaterialReference(mr) is { } material)
                            arr[i] = material;
                        else
                            ResolveSprites(arr[i], scene);
                    }
                    break;
            }
        }

        // {"$material": name} -> a reference to the material in the resources bundle.
        static JsonObject? MaterialReference(JsonObject r) =>
            r.Count == 1 && r["$material"] is JsonValue v && v.TryGetValue<string>(out var name)
                ? new JsonObject { ["$asset"] = "res/" + Lower(name), ["$bundle"] = BundleName("shared/resources.bundle") }
                : null;
    }
}

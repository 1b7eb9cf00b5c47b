// What the self-tests and the smoke test read: the app package's entries for them, and the files the
// launcher lays out on the phone when asked for a self-test run.
//
// App package (packaged data folder):
//   Hot.dll.bytes            the smoke test's assembly, built beside the launcher in hot/
//   hotbundle                the smoke test's bundle: template "HotCube" (a sprite and a HotSpinner
//                            storing Speed 42 and Label "from-bundle")
//   game/<name>.dll.bytes    the self-test's copies of the six game assemblies
//   game/converted.bundle    one converted object template and its sounds, from the content source
//                            selftest/converted.json ({ "sounds": [ { "name", "pattern", "seconds",
//                            "load" } ], "template": <object> }); sounds are synthesized here
//                            ("creak": a falling wooden groan, "wind": soft filtered noise)
// Phone (persistent data folder), for `install --self-test` (and `--boot-test`):
//   dll-test                 the marker that switches the app into the self-test
//   scene.bundle             the installed bundle of the game's first level
//   shared/                  the shared bundles that level needs, and load-order.txt naming them in
//                            load order (the resources bundle first)
//   boot                     only with --boot-test: the marker for the game-boot self-test, with
//                            the whole game's content beside it, as the boot test opens it from the
//                            persistent data folder: shared/ gets every shared bundle and
//                            scene-deps.txt, scenes/ every scene bundle
// Every file is written beside its place and moved over, so an interrupted lay-out never leaves half a
// bundle behind.
using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;

namespace VeyPort.Launcher;

/// <summary>The self-tests' and the smoke test's inputs.</summary>
public static class SelfTestContent
{
    /// <summary>The scene the self-test's scene step loads.</summary>
    public const string SceneForTest = "forest";

    /// <summary>The content source of the converted template, below the content folder.</summary>
    public const string ConvertedSource = "selftest/converted.json";

    /// <summary>The smoke test's assembly, built beside the launcher.</summary>
    public static string DefaultHotDll => Path.Combine(AppContext.BaseDirectory, "hot", "Hot.dll");

    /// <summary>The smoke test's bundle: the template "HotCube" with a sprite and a HotSpinner that stores 42 and "from-bundle".</summary>
    public static byte[] HotBundle()
    {
        var made = new List<EngineObject>();
        try
        {
            var writer = new BundleWriter("hotbundle");
            var texture = new Texture2D(1, 1) { Name = "hot/cube" };
            made.Add(texture);
            if (!texture.LoadImage(TextureArt.Paint(new TextureSource("hot/cube", 32, 32, "planks", "#e07020", "#ffd040"))))
                throw new InvalidDataException("the smoke test's texture doesn't decode");
            texture.FilterMode = FilterMode.Point;
            writer.AddTexture("hot/cube", texture, new TextureSettings { Filter = FilterMode.Point });
            var sprite = Sprite.Of(texture, 16f);
            made.Add(sprite);
            writer.AddSprite("sprite/hot/cube", sprite);
            var source = new JsonObject
            {
                ["name"] = "HotCube",
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "Engine.Graphics.SpriteRenderer, Engine", ["fields"] = new JsonObject { ["Sprite"] = new JsonObject { ["$asset"] = "sprite/hot/cube" } } },
                    new JsonObject { ["type"] = "HotSpinner, Hot", ["fields"] = new JsonObject { ["Speed"] = 42, ["Label"] = "from-bundle" } }),
            };
            writer.AddTemplate("HotCube", StoredObjects.Make(source, null, "hotbundle", made));
            return writer.ToArray();
        }
        finally
        {
            foreach (var o in made)
                EngineObject.DestroyImmediate(o);
        }
    }

    /// <summary>The converted bundle: the template of <see cref="ConvertedSource"/> in <paramref name="contentFolder"/>.</summary>
    /// <exception cref="InvalidDataException">the source is missing or malformed.</exception>
    public static byte[] ConvertedBundle(string contentFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentFolder);
        var path = Path.Combine(contentFolder, ConvertedSource);
        JsonObject source, template;
        try
        {
            source = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException(ConvertedSource + ": not a JSON object");
            template = source["template"] as JsonObject ?? throw new InvalidDataException(ConvertedSource + ": no \"template\" object");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            throw new InvalidDataException(ConvertedSource + ": " + e.Message, e);
        }
        var made = new List<EngineObject>();
        try
        {
            var root = StoredObjects.Make(template, null, ConvertedSource, made);
            var writer = new BundleWriter("game/converted");
            foreach (var sound in (source["sounds"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                var name = sound["name"]?.GetValue<string>() ?? throw new InvalidDataException(ConvertedSource + ": a sound has no name");
                var load = Enum.TryParse<AudioClipLoadType>(sound["load"]?.GetValue<string>(), out var l) ? l
                    : throw new InvalidDataException(ConvertedSource + ": sound " + name + " has no load type of DecompressOnLoad, CompressedInMemory or Streaming");
                writer.AddAudio(name, SoundArt.Wav(sound["pattern"]?.GetValue<string>() ?? "", sound["seconds"]?.GetValue<float>() ?? 1f, name), load);
            }
            writer.AddTemplate(root.Name, root);
            return writer.ToArray();
        }
        finally
        {
            foreach (var o in made)
                EngineObject.DestroyImmediate(o);
        }
    }

    /// <summary>
    /// Lays the self-test's inputs out on an installed phone: the dll-test marker, the first level's
    /// bundle as scene.bundle, its shared bundles with load-order.txt, and with <paramref name="bootTest"/>
    /// the boot marker (without it, a boot marker left from before is removed). Returns the files written.
    /// </summary>
    /// <exception cref="InvalidOperationException">the phone has no game installed.</exception>
    public static IReadOnlyList<string> Lay(string phoneDir, bool bootTest, string? contentFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(phoneDir);
        if (!Installer.IsInstalled(phoneDir))
            throw new InvalidOperationException("the phone has no game installed; install it first");
        var files = Path.Combine(Path.GetFullPath(phoneDir), "files");
        var game = Path.Combine(files, "game");
        var plan = BundlePlan.Make(GameContent.Load(contentFolder ?? GameContent.DefaultFolder));
        var scene = plan.Bundles.FirstOrDefault(b => b.IsScene && b.Path == "scenes/" + SceneForTest + ".bundle")
                    ?? throw new InvalidDataException("the game has no scene " + SceneForTest);
        var order = new List<string> { "resources.bundle" };
        order.AddRange(scene.Needs.Where(n => n != "resources.bundle"));

        var written = new List<string>();
        void Copy(string from, string to)
        {
            SafeFile.Copy(from, to);
            written.Add(to);
        }
        Copy(Path.Combine(game, "scenes", SceneForTest + ".bundle"), Path.Combine(files, "scene.bundle"));
        var shared = Path.Combine(files, "shared");
        Directory.CreateDirectory(shared);
        foreach (var name in order)
            Copy(Path.Combine(game, "shared", name), Path.Combine(shared, name));
        if (bootTest)
        {
            // The boot test opens the game's content from the persistent data folder itself: every
            // shared bundle with the dependency list, and every scene bundle.
            foreach (var f in Directory.GetFiles(Path.Combine(game, "shared")))
                if (!order.Contains(Path.GetFileName(f)))
                    Copy(f, Path.Combine(shared, Path.GetFileName(f)));
            foreach (var f in Directory.GetFiles(Path.Combine(game, "scenes"), "*.bundle"))
                Copy(f, Path.Combine(files, "scenes", Path.GetFileName(f)));
        }
        var list = Path.Combine(shared, "load-order.txt");
        SafeFile.WriteText(list, string.Concat(order.Select(n => n + "\n")));
        written.Add(list);
        var marker = Path.Combine(files, "dll-test");
        SafeFile.WriteText(marker, "");
        written.Add(marker);
        var boot = Path.Combine(files, "boot");
        if (bootTest)
        {
            SafeFile.WriteText(boot, "");
            written.Add(boot);
        }
        else if (File.Exists(boot))
            File.Delete(boot);
        return written;
    }
}

// How the game's content is split into bundles, and the dependency list that goes with them:
//   shared/resources.bundle   every texture as res/<path>, every material as res/<name>, every sound
//                             as res/<path> and every shader as shader/<name> (lower case): what the game loads by path and
//                             finds by name; its materials use its own shaders and textures
//   shared/shaders.bundle     the shaders again, for the first-run shader warm-up, which walks the
//                             shared bundles that are not open yet: so no line of the dependency list
//                             names it, and the game never opens it
//   shared/level-art.bundle   sprites of textures that two or more scenes draw
//   shared/art-<scene>.bundle sprites of textures only that scene draws
//   scenes/<scene>.bundle     the scene itself (a bundle holds scenes or assets, never both)
// scene-deps.txt lists, for every scene, the shared bundles it needs in load order.
using System.Globalization;
using System.Text;

namespace VeyPort.Launcher;

/// <summary>One asset in a planned bundle: its entry name, its kind and the source it comes from.</summary>
public sealed record PlannedAsset(string Name, AssetKind Kind, string Source);

/// <summary>Kinds of planned assets.</summary>
public enum AssetKind
{
    Texture,
    Sprite,
    Shader,
    Material,
    Scene,
    Sound,
}

/// <summary>One bundle to write: its path below the game folder, its assets, the bundles it needs.</summary>
public sealed record PlannedBundle(string Path, bool IsScene, IReadOnlyList<PlannedAsset> Assets, IReadOnlyList<string> Needs);

/// <summary>The bundles of a game and its dependency list.</summary>
public sealed class BundlePlan
{
    /// <summary>The shared bundle that holds the shaders.</summary>
    public const string ShaderBundle = "shaders.bundle";
    /// <summary>The shared bundle of art that several scenes draw.</summary>
    public const string SharedArtBundle = "level-art.bundle";

    /// <summary>The shared bundle of the art that only <paramref name="scene"/> draws.</summary>
    public static string SceneArtBundle(string scene) => "art-" + scene + ".bundle";

    /// <summary>The shared bundle that holds the sprite of <paramref name="texture"/> as <paramref name="scene"/> draws it.</summary>
    public static string SpriteBundle(GameContent content, string scene, string texture)
    {
        ArgumentNullException.ThrowIfNull(content);
        var users = content.Scenes.Count(s => s.Uses.Contains(texture));
        return users >= 2 ? SharedArtBundle : SceneArtBundle(scene);
    }

    BundlePlan(IReadOnlyList<PlannedBundle> bundles, string sceneDeps)
    {
        Bundles = bundles;
        SceneDeps = sceneDeps;
    }

    /// <summary>Every bundle, shared ones first.</summary>
    public IReadOnlyList<PlannedBundle> Bundles { get; }

    /// <summary>The text of shared/scene-deps.txt.</summary>
    public string SceneDeps { get; }

    /// <summary>Plans the bundles of <paramref name="content"/>.</summary>
    public static BundlePlan Make(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        static string Lower(string s) => s.ToLower(CultureInfo.InvariantCulture);

        var resources = new List<PlannedAsset>();
        foreach (var t in content.Textures)
            resources.Add(new PlannedAsset("res/" + Lower(t.Path), AssetKind.Texture, t.Path));
        foreach (var m in content.Materials)
            resources.Add(new PlannedAsset("res/" + Lower(m.Name), AssetKind.Material, m.Name));
        foreach (var s in content.Shaders)
            resources.Add(new PlannedAsset("shader/" + Lower(s.Name), AssetKind.Shader, s.Name));
        foreach (var s in content.Sounds)
            resources.Add(new PlannedAsset("res/" + Lower(s.Path), AssetKind.Sound, s.Path));

        var shaders = content.Shaders.Select(s => new PlannedAsset(Lower(s.Name), AssetKind.Shader, s.Name)).ToList();

        var useCount = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var sc in content.Scenes)
            foreach (var u in sc.Uses.Distinct())
                useCount[u] = useCount.GetValueOrDefault(u) + 1;
        var sharedArt = content.Textures.Where(t => useCount.GetValueOrDefault(t.Path) >= 2)
            .Select(t => new PlannedAsset("sprite/" + Lower(t.Path), AssetKind.Sprite, t.Path)).ToList();

        var bundles = new List<PlannedBundle>();
        var needsShaders = content.Shaders.Count > 0;
        if (needsShaders)
            bundles.Add(new PlannedBundle("shared/" + ShaderBundle, false, shaders, Array.Empty<string>()));
        if (sharedArt.Count > 0)
            bundles.Add(new PlannedBundle("shared/" + SharedArtBundle, false, sharedArt, Array.Empty<string>()));
        var resourceNeeds = Array.Empty<string>();
        bundles.Add(new PlannedBundle("shared/resources.bundle", false, resources, resourceNeeds));

        var deps = new StringBuilder();
        deps.Append("@resources:").Append(string.Concat(resourceNeeds.Select(n => " " + n))).Append('\n');
        foreach (var sc in content.Scenes)
        {
            // A bundle holds scenes or assets, never both: the sprites only this scene draws go into an
            // art bundle of its own, listed last on the scene's line.
            var ownArt = new List<PlannedAsset>();
            foreach (var u in sc.Uses.Distinct())
                if (useCount[u] < 2)
                    ownArt.Add(new PlannedAsset("sprite/" + Lower(u), AssetKind.Sprite, u));
            var needs = new List<string>();
            if (sc.Uses.Any(u => useCount[u] >= 2))
                needs.Add(SharedArtBundle);
            if (ownArt.Count > 0)
            {
                needs.Add(SceneArtBundle(sc.Name));
                bundles.Add(new PlannedBundle("shared/" + SceneArtBundle(sc.Name), false, ownArt, Array.Empty<string>()));
            }
            var own = new List<PlannedAsset> { new(sc.Name, AssetKind.Scene, sc.Name) };
            bundles.Add(new PlannedBundle("scenes/" + sc.Name + ".bundle", true, own, needs));
            deps.Append(sc.Name).Append(':').Append(string.Concat(needs.Select(n => " " + n))).Append('\n');
        }
        return new BundlePlan(bundles, deps.ToString());
    }
}

// The textures a benchmark decodes or uploads, as the launcher installs them: "resources", every
// LZ4-packed texture of the resources bundle, or a level's name ("forest"), the textures its load
// makes. Installs the game with the real launcher (through BundleBenchmarks' set-up), loads the level
// to learn which textures it makes, and keeps each one's packed block and decoded texels.
using Engine.Content;
using Engine.Scenes;

namespace Bench;

internal sealed record LevelTexture(string Name, int Width, int Height, byte[] Packed, byte[] Texels);

internal static class LevelTextures
{
    internal static List<LevelTexture> Load(string which)
    {
        var level = new BundleBenchmarks { Level = which == "resources" ? "forest" : which };
        level.Setup();
        try
        {
            var bundles = level.Files.Select(f => Bundle.Open(f) ?? throw new InvalidDataException("couldn't open " + f)).ToList();
            HashSet<string>? wanted = null;
            if (which != "resources")
            {
                SceneManager.Load(which);
                wanted = bundles[0].LoadedEntries().Where(a => a.Kind == AssetKind.Texture).Select(a => a.Name).ToHashSet();
                SceneManager.Load("bench-empty");
            }
            foreach (var b in bundles)
                b.Unload(true);
            // The resources bundle read as the engine reads it: its own index, every texture's block.
            var bytes = File.ReadAllBytes(level.Files[0]);
            using var zip = BundleArchive.Open(bytes);
            var manifest = BundleManifest.Read(zip, bytes.Length, "resources", out _);
            var list = new List<LevelTexture>();
            foreach (var a in manifest.Assets)
            {
                if (a.Kind != AssetKind.Texture || a.Codec != EntryCodec.Lz4 || (wanted is not null && !wanted.Contains(a.Name)))
                    continue;
                var packed = new byte[a.Size];
                zip.Read(zip.Find(a.Entry)!.Value, packed);
                var texels = new byte[a.Length];
                Lz4.Decompress(packed, texels);
                list.Add(new LevelTexture(a.Name, a.Texture.Width, a.Texture.Height, packed, texels));
            }
            if (wanted is not null && list.Count != wanted.Count)
                throw new InvalidDataException(which + " makes " + wanted.Count + " textures, " + list.Count + " of them packed");
            return list;
        }
        finally
        {
            level.Cleanup();
        }
    }
}

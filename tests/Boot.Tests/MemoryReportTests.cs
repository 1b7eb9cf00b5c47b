/*
 * Checks the text MemoryReport.Lines builds from the objects alive in the engine. Each test makes
 * its own test engine first, then creates objects of known size, mostly without keeping a
 * reference, since the report takes no arguments and finds them itself. The expected lines are
 * totals over the whole engine, so one more object in a test can change counts, sizes and order in
 * several assertions. Sizes are rounded to whole megabytes, so small groups read 0 MB.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Objects;
using Engine.Testing;

namespace Boot.Tests;

public sealed class MemoryReportTests
{
    /// <summary>
    /// Single throws when no line or several lines have the prefix, so each lookup also proves that
    /// the line occurs exactly once.
    /// </summary>
    static string Line(List<string> lines, string prefix) => lines.Single(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Eight_kinds_of_lines_in_their_order_over_the_engines_real_object_lists()
    {
        using var t = TestEngine.Create();
        var mipped = new Texture2D(1024, 1024, TextureFormat.RGBA32, mipChain: true) { Name = "big" };
        for (var i = 0; i < 3; i++)
            _ = new Texture2D(512, 512, TextureFormat.RGB24) { Name = "twice" };
        _ = new Texture2D(128, 128, TextureFormat.RGB24) { Name = "small" };
        _ = new Texture2D(128, 128, TextureFormat.RGB24) { Name = "small" };
        _ = new Texture2D(512, 512, TextureFormat.RGB24);
        // Gives up the CPU copy after the upload, so this texture's group line carries no "+CPU
        // copy".
        mipped.Apply(true, makeNoLongerReadable: true);
        var target = new RenderTexture(1920, 1080, 24) { Name = "screen" };
        target.Create();
        // Create is not called on this one, so the report leaves it out and counts 1 render
        // texture.
        _ = new RenderTexture(64, 64) { Name = "never made" };
        var mesh = new Mesh { Name = "strip" };
        mesh.Vertices = Enumerable.Range(0, 2500).Select(i => new Vector3(i, 0, 0)).ToArray();
        var baked = new Mesh();
        baked.Vertices = new Vector3[700];
        baked.UploadMeshData(true);
        AudioClip.Create("one", 48_000, 2, 48_000, false);
        AudioClip.Create("two", 48_000, 1, 48_000, false);
        AudioClip.Create("stream", 48_000, 1, 48_000, true, b => Array.Clear(b));
        _ = new SceneObject("thing");

        var lines = MemoryReport.Lines();

        // These figures vary between runs, so only their form is checked, and the repeat
        // comparison at the end skips this line.
        Assert.Matches(@"^memory: Plinth allocated [0-9]+ MB, reserved [0-9]+ MB; \.NET heap [0-9]+ of [0-9]+ MB$", lines[0]);
        // 1024² × 4 bytes × 4/3 = 5.33 MB, on the GPU only.
        Assert.Equal(4194304 * 1.3333333333333333, MemoryReport.TexBytes(mipped));
        Assert.Equal("  textures RGBA32 (R8G8B8A8_SRGB): 1, 5 MB", lines[1]);
        // 5 textures of 512² and 128² at 3 bytes: 4 × 786432 + 2 × 49152 bytes = 3.1 MB.
        Assert.Contains("  textures RGB24 (R8G8B8_SRGB) +CPU copy: 6, 3 MB", lines);
        // Four textures tie at 786432 bytes; the double space comes from the unnamed one's empty
        // name.
        Assert.StartsWith("  biggest textures: big 1024x1024 RGBA32, twice 512x512 RGB24, twice 512x512 RGB24, twice 512x512 RGB24,  512x512 RGB24, ", Line(lines, "  biggest textures: "));
        // Two extra copies of "twice"; the 128-pixel pair and the unnamed texture don't count.
        Assert.Equal("  same name and size loaded twice: 2 textures, 2 MB", Line(lines, "  same name and size loaded twice: "));
        // 1920 × 1080 pixels at 7 bytes (4 colour, 3 for 24-bit depth) make 13.8 MB, printed as
        // 14.
        Assert.Equal("  render textures: 1, 14 MB: screen 1920x1080 ARGB32 d24 aa1", Line(lines, "  render textures: "));
        // 2500 + 700 = 3200 vertices, printed as 3 thousand.
        Assert.Equal("  meshes: 2, 3 thousand vertices, 1 with a CPU copy", Line(lines, "  meshes: "));
        Assert.Equal("  audio DecompressOnLoad, Loaded: 2 clips, 0 MB if unpacked", lines[^3]);
        Assert.Equal("  audio Streaming, Unloaded: 1 clips, 0 MB if unpacked", lines[^2]);
        Assert.Matches(@"^  materials [0-9]+, shaders [0-9]+, game objects [0-9]+$", lines[^1]);
        var kinds = new[] { "  biggest textures: ", "  same name and size", "  render textures: ", "  meshes: ", "  materials " };
        // Lines of other kinds map to null and drop out, so a missing, repeated or misplaced kind
        // fails.
        Assert.Equal(kinds, lines.Select(l => kinds.FirstOrDefault(k => l.StartsWith(k, StringComparison.Ordinal))).Where(k => k is not null));

        // It only reads: a second report is the same.
        Assert.Equal(lines.Skip(1), MemoryReport.Lines().Skip(1));
    }

    [Fact]
    public void Only_the_ten_largest_texture_groups_are_listed_and_every_audio_group_is()
    {
        using var t = TestEngine.Create();
        // Twelve formats make twelve groups, two over the limit. ASTC_6x6 takes 11 × 11 blocks of
        // 16 bytes and DXT1 16 × 16 of 8; the next smallest take 4096 bytes, so no tie blurs the
        // cut.
        var formats = new[] { TextureFormat.Alpha8, TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.ARGB32, TextureFormat.RGB565, TextureFormat.R8, TextureFormat.RGBAHalf, TextureFormat.RGBAFloat, TextureFormat.DXT1, TextureFormat.DXT5, TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_6x6 };
        foreach (var f in formats)
            _ = new Texture2D(64, 64, f) { Name = f.ToString() };
        var lines = MemoryReport.Lines();
        Assert.Equal(10, lines.Count(l => l.StartsWith("  textures ", StringComparison.Ordinal)));
        // The two smallest (block formats: 1936 and 2048 bytes) are left out.
        Assert.DoesNotContain(lines, l => l.StartsWith("  textures ASTC_6x6 ", StringComparison.Ordinal) || l.StartsWith("  textures DXT1 ", StringComparison.Ordinal));
        // Formats the phone's GPU can't sample say so.
        Assert.Contains("  textures RGBAFloat (R32G32B32A32_SFloat) +CPU copy: 1, 0 MB", lines);
        Assert.Contains(lines, l => l.StartsWith("  textures ETC2_RGBA8 ", StringComparison.Ordinal) && l.Contains(" NOT SUPPORTED BY GPU: ", StringComparison.Ordinal));
        // This line appears even with nothing to count, while audio lines exist only for groups
        // that have clips.
        Assert.Equal("  render textures: 0, 0 MB: ", Line(lines, "  render textures: "));
        Assert.DoesNotContain(lines, l => l.StartsWith("  audio ", StringComparison.Ordinal));
    }
}

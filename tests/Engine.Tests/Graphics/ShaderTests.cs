/*
 * Follows shaders from source text to drawn frame: keywords turned into defines, variants checked
 * against what their shader declares, collections that compile variants in batches, lookup by
 * name, and the variant a material selects. Tests that compile or draw first create a TestEngine,
 * whose backend stands in for the graphics device and whose root folder holds the record of
 * compiled variants. The collection test opens a second engine on the same root to show that the
 * record outlives the first collection.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Testing;
using Engine.Tests.Content;

namespace Engine.Tests.Graphics;

public class ShaderTests
{
    [Fact]
    public void Variants_compile_with_their_keywords_as_defines_after_the_version_line()
    {
        // GLSL wants the version line ahead of other code, so the defines go in second: the pass
        // first, then the keywords in the order given.
        var source = Shader.WithDefines("#version 330\nvoid main() {}\n", ShaderPassType.Normal, new[] { "TINT", "FOG" });
        Assert.Equal("#version 330\n#define PASS_NORMAL\n#define TINT\n#define FOG\nvoid main() {}\n", source);
    }

    /// <summary>
    /// A keyword is pasted into the source behind a #define, so a line break in it, as in the first
    /// row, would add code of its own to the shader.
    /// </summary>
    [Theory]
    [InlineData("TINT\nvoid main(){}")]
    [InlineData("A B")]
    [InlineData("9LIVES")]
    [InlineData("")]
    public void A_keyword_that_is_not_an_identifier_is_refused(string keyword)
        => Assert.Throws<ArgumentException>(() => new Shader("x", ContentFixtures.Vertex, ContentFixtures.Fragment, new[] { keyword }));

    [Fact]
    public void A_variant_needs_the_shaders_pass_and_keywords()
    {
        using var t = TestEngine.Create();
        var s = ContentFixtures.Shader("Test/V", "TINT");
        // Naming a keyword twice gives the same variant as naming it once, and variants compare by
        // value.
        Assert.Equal(new ShaderVariant(s, ShaderPassType.Normal, "TINT", "TINT"), new ShaderVariant(s, ShaderPassType.Normal, "TINT"));
        Assert.Throws<ArgumentException>(() => new ShaderVariant(s, ShaderPassType.Normal, "FOG"));
        Assert.Throws<ArgumentException>(() => new ShaderVariant(s, ShaderPassType.ShadowCaster));
    }

    [Fact]
    public void A_collection_compiles_a_few_variants_per_call_and_records_them_for_later_runs()
    {
        using var t = TestEngine.Create();
        var shaders = Enumerable.Range(0, 3).Select(i => Distinct(i)).ToArray();
        var set = new ShaderVariantCollection();
        foreach (var s in shaders)
        {
            // Three variants for each of three shaders make the 9 and 3 checked below.
            Assert.True(set.Add(new ShaderVariant(s, ShaderPassType.Normal)));
            set.Add(new ShaderVariant(s, ShaderPassType.Normal, "TINT"));
            set.Add(new ShaderVariant(s, ShaderPassType.Normal, "FOG"));
        }
        // Adding an equal variant again returns false and leaves the counts as they were.
        Assert.False(set.Add(new ShaderVariant(shaders[0], ShaderPassType.Normal, "FOG")));
        Assert.Equal((9, 3), (set.VariantCount, set.ShaderCount));
        // The argument caps the variants handled per call: 4, then 4, then the last 1. The result
        // turns true when none are left, hence on the third call.
        Assert.False(set.WarmUpProgressively(4));
        Assert.Equal(4, set.WarmedUpVariantCount);
        Assert.False(set.WarmUpProgressively(4));
        Assert.True(set.WarmUpProgressively(4));
        Assert.Equal((9, 0, 0), (set.WarmedUpVariantCount, set.CachedVariantCount, set.FailedVariantCount));
        var folder = Path.Combine(t.Root, "cache", Shader.CacheFolderName);
        // One record per variant, and no temporary file left behind once the warm-up is done.
        Assert.Equal(9, Directory.GetFiles(folder, "*.txt").Length);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // A later run on the same device: the same variants are known from the record.
        var root = t.Root;
        using var later = TestEngine.Create(root: root);
        var again = new ShaderVariantCollection();
        // Distinct(1) builds a new Shader object with the same name and text, so a match here
        // can't rest on object identity.
        again.Add(new ShaderVariant(Distinct(1), ShaderPassType.Normal, "FOG"));
        again.WarmUp();
        Assert.Equal(1, again.CachedVariantCount);
    }

    /// <summary>
    /// The numbered comment at the end makes the vertex sources differ, so that no two of the three
    /// shaders share a program text.
    /// </summary>
    static Shader Distinct(int i) => new("Test/S" + i, ContentFixtures.Vertex + "// program " + i + "\n", ContentFixtures.Fragment, new[] { "TINT", "FOG" });

    [Fact]
    public void A_variant_the_driver_refuses_is_logged_and_counted_as_failed()
    {
        using var t = TestEngine.Create();
        var bad = new Shader("Test/Bad", "no version line", ContentFixtures.Fragment);
        var set = new ShaderVariantCollection();
        set.Add(new ShaderVariant(bad, ShaderPassType.Normal));
        // A variant that fails to compile still counts as dealt with, so the warm-up reports
        // itself finished instead of retrying it.
        Assert.True(set.WarmUpProgressively(1));
        Assert.Equal(1, set.FailedVariantCount);
        Assert.Contains("[Graphics] shader 'Test/Bad'", Assert.Single(t.Log, e => e.Type == LogType.Error).Message);
        Assert.False(bad.IsSupported);
    }

    [Fact]
    public void Shaders_are_found_by_name_first_made_first()
    {
        using var t = TestEngine.Create();
        var first = ContentFixtures.Shader("Test/Same");
        ContentFixtures.Shader("Test/Same");
        // With two shaders of one name, the earlier one wins. The lookup is case-sensitive and
        // gives null when nothing matches.
        Assert.Same(first, Shader.Find("Test/Same"));
        Assert.Null(Shader.Find("test/same"));
    }

    [Fact]
    public void A_sprite_renderer_draws_with_its_materials_compiled_variant()
    {
        using var t = TestEngine.Create();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Of(ContentFixtures.Checker());
        t.Step();
        // Without a material set on the renderer, the draw command carries shader handle 0.
        Assert.Equal(0, t.Backend.LastFrame!.Commands[0].Shader);

        var mat = new Material(ContentFixtures.Shader("Test/Tint", "TINT"));
        r.Material = mat;
        t.Step();
        var plain = t.Backend.LastFrame!.Commands[0].Shader;
        Assert.NotEqual(0, plain);
        mat.EnableKeyword("TINT");
        // The material accepts a keyword its shader doesn't declare, but the variant leaves it
        // out, as the last assertion shows.
        mat.EnableKeyword("NOT_DECLARED");
        t.Step();
        var tinted = t.Backend.LastFrame!.Commands[0].Shader;
        Assert.NotEqual(plain, tinted);
        Assert.Equal(new[] { "TINT" }, mat.Variant.Keywords);
    }
}

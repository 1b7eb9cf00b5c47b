/*
 * Checks the two kinds of state a Material holds: its named colors, floats and textures, and its
 * sorted keywords, which decide the shader variant and program. Each test builds a Material from a
 * fixture shader under a TestEngine and changes it step by step, so later assertions depend on the
 * earlier sets and disables. Both also copy the material and change one side, to show that the
 * copy and its source stay independent.
 */
using Engine.Graphics;
using Engine.Testing;
using Engine.Tests.Content;

namespace Engine.Tests.Graphics;

public class MaterialTests
{
    [Fact]
    public void Properties_keep_the_order_first_set_and_a_set_again_replaces_the_value_where_it_stands()
    {
        using var t = TestEngine.Create();
        var tex = ContentFixtures.Checker();
        var m = new Material(ContentFixtures.Shader());
        // With nothing set the getters give defaults (white, no texture, 0), yet HasProperty is
        // false: a default is not a stored property.
        Assert.Empty(m.Colors);
        Assert.Equal(Color.White, m.Color);
        Assert.Null(m.MainTexture);
        Assert.Equal(0f, m.GetFloat("_Glow"));
        Assert.False(m.HasProperty("_Color"));

        // More than a list's first room (two), so it grows; names compared by their characters.
        foreach (var (name, i) in new[] { "_Color", "_Tint", "_Rim", "_Edge", "_Fog" }.Select((n, i) => (n, i)))
            m.SetColor(name, new Color(i / 10f, 0f, 0f, 1f));
        // A new string instance with equal characters: a lookup by reference would miss the entry
        // and append a sixth color, breaking the order and count checked below.
        m.SetColor(new string("_Tint".ToCharArray()), Color.Black);
        m.SetFloat("_Glow", 1.5f);
        m.SetFloat("_Glow", 2.5f);
        m.SetTexture("_MainTex", tex);
        m.SetTexture("_Mask", null);

        Assert.Equal(new[] { "_Color", "_Tint", "_Rim", "_Edge", "_Fog" }, m.Colors.Select(c => c.Key));
        Assert.Equal(new[] { "_Color", "_Tint", "_Rim", "_Edge", "_Fog" }, m.Colors.Keys);
        Assert.Equal(Color.Black, m.Colors["_Tint"]);
        // Red was set to i / 10, so _Edge at i = 3 holds 0.3, and _Color at i = 0 holds the 0 that
        // m.Color reads.
        Assert.Equal(new Color(0.3f, 0f, 0f, 1f), m.GetColor("_Edge"));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), m.Color);
        Assert.Equal(5, m.Colors.Count);
        Assert.Equal(2.5f, m.GetFloat("_Glow"));
        Assert.Single(m.Floats);
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Texture?[] { tex, null }, m.Textures.Values);
        // _Mask was set to null and still counts as a property, with its own place in Textures.
        Assert.True(m.HasProperty("_Mask"));
        Assert.True(m.HasProperty("_Glow"));
        Assert.False(m.HasProperty("_Missing"));
        Assert.Throws<KeyNotFoundException>(() => m.Colors["_Missing"]);
        Assert.Throws<ArgumentException>(() => m.SetColor("", Color.Black));
        Assert.Throws<ArgumentNullException>(() => m.GetFloat(null!));
        Assert.Throws<ArgumentNullException>(() => m.HasProperty(null!));

        // A copy has its own lists: changing either leaves the other as it was.
        var copy = new Material(m);
        copy.SetColor("_Color", Color.White);
        copy.SetFloat("_New", 1f);
        m.SetTexture("_MainTex", null);
        Assert.Equal(Color.White, copy.Color);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), m.Color);
        Assert.False(m.HasProperty("_New"));
        Assert.Same(tex, copy.MainTexture);
        Assert.Null(m.MainTexture);

        // A destroyed texture reads as none.
        copy.SetTexture("_MainTex", tex);
        Engine.Objects.EngineObject.DestroyImmediate(tex);
        Assert.Null(copy.MainTexture);
    }

    [Fact]
    public void Keywords_stay_sorted_once_each_and_select_the_variant()
    {
        using var t = TestEngine.Create();
        var m = new Material(ContentFixtures.Shader("Test/Keys", "TINT", "FOG", "A_LAST"));
        foreach (var k in new[] { "TINT", "b_lower", "FOG", "UNDECLARED", "TINT", "A_LAST", "Z" })
            m.EnableKeyword(k);
        // Order goes by character code, so Z comes before b_lower, and the second TINT adds
        // nothing. The material keeps keywords its shader does not declare, but the variant leaves
        // them out.
        Assert.Equal(new[] { "A_LAST", "FOG", "TINT", "UNDECLARED", "Z", "b_lower" }, m.ShaderKeywords);
        Assert.Equal(new[] { "A_LAST", "FOG", "TINT" }, m.Variant.Keywords);
        Assert.True(m.IsKeywordEnabled("FOG"));
        Assert.False(m.IsKeywordEnabled("fog"));
        Assert.False(m.IsKeywordEnabled(null!));

        // Kept for comparison: enabling a keyword that is already on keeps the same program, while
        // turning off FOG, which the shader declares, selects another.
        var program = m.ProgramHandle();
        m.EnableKeyword("TINT");
        Assert.Equal(program, m.ProgramHandle());
        m.DisableKeyword("FOG");
        m.DisableKeyword("FOG");
        m.DisableKeyword("never");
        Assert.Equal(new[] { "A_LAST", "TINT", "UNDECLARED", "Z", "b_lower" }, m.ShaderKeywords);
        Assert.NotEqual(program, m.ProgramHandle());
        Assert.Throws<ArgumentException>(() => m.EnableKeyword("TWO WORDS"));
        Assert.Throws<ArgumentNullException>(() => m.DisableKeyword(null!));

        var copy = new Material(m);
        copy.DisableKeyword("TINT");
        Assert.Contains("TINT", m.ShaderKeywords);
        Assert.DoesNotContain("TINT", copy.ShaderKeywords);

        // Assigning replaces the whole set and sorts it, so A_LAST and the undeclared keywords are
        // gone afterwards.
        m.ShaderKeywords = new[] { "TINT", "FOG" };
        Assert.Equal(new[] { "FOG", "TINT" }, m.ShaderKeywords);
        Assert.Equal(new[] { "FOG", "TINT" }, m.Variant.Keywords);
        m.ShaderKeywords = Array.Empty<string>();
        Assert.Empty(m.ShaderKeywords);
        Assert.Empty(m.Variant.Keywords);
    }
}

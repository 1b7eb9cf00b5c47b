/*
 * Checks text measurement and wrapping, rich text tags, style copying, font loading and the
 * packing of glyphs into atlas pages. Most measuring tests compare two CalcSize results instead of
 * fixed pixel values, so they do not depend on the exact metrics of the built-in font.
 * TextLayout.Get is used where single lines matter, and the glyph page test reads the atlas
 * texture directly. An engine is created first in each test because the skin and the fonts belong
 * to the running engine.
 */
using Engine.Testing;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class TextMeasureTests
{
    /// <summary>
    /// Builds a new style on each call, so a test can vary one setting without affecting another
    /// measurement.
    /// </summary>
    static GuiStyle Plain(int size = 20, bool wrap = false, bool rich = true, FontStyle fs = FontStyle.Normal)
        => new() { FontSize = size, WordWrap = wrap, RichText = rich, FontStyle = fs };

    [Fact]
    public void Size_grows_with_the_font_size_and_stays_proportional()
    {
        using var t = TestEngine.Create();
        var content = new GuiContent("Hello, wide world");
        var s12 = Plain(12).CalcSize(content);
        var s24 = Plain(24).CalcSize(content);
        var s48 = Plain(48).CalcSize(content);
        Assert.True(s12.X > 0 && s12.Y > 0);
        Assert.True(s24.X > s12.X && s48.X > s24.X);
        Assert.True(s24.Y > s12.Y && s48.Y > s24.Y);
        // Doubling the font size should about double the width; the margin allows for widths that
        // do not scale exactly.
        Assert.InRange(s48.X / s24.X, 1.85f, 2.15f);
        // One line of text is about one line height of the font.
        Assert.InRange(s48.Y, 48f, 48f * 1.5f);
        // Size 0 is the font's default size.
        Assert.Equal(Plain(Font.Default.DefaultSize).CalcSize(content), Plain(0).CalcSize(content));
    }

    [Fact]
    public void Line_breaks_add_lines_and_the_widest_line_sets_the_width()
    {
        using var t = TestEngine.Create();
        var style = Plain();
        var one = style.CalcSize(new GuiContent("abc"));
        var longer = style.CalcSize(new GuiContent("abcdef"));
        var two = style.CalcSize(new GuiContent("abcdef\nabc"));
        // "abcdef" is the wider line, so adding "abc" below it leaves the width unchanged.
        Assert.Equal(longer.X, two.X);
        Assert.Equal(2 * one.Y, two.Y, 0.01);
        // The empty line between the two breaks counts as a full line: three in total.
        Assert.Equal(3 * one.Y, style.CalcSize(new GuiContent("a\n\nb")).Y, 0.01);
    }

    [Fact]
    public void Word_wrap_breaks_at_spaces_to_fit_the_width()
    {
        using var t = TestEngine.Create();
        var text = "the quick brown fox jumps over the lazy dog again and again";
        var wrapped = Plain(20, wrap: true);
        var unwrapped = Plain(20, wrap: false);
        var lineHeight = unwrapped.CalcSize(new GuiContent("x")).Y;
        var full = unwrapped.CalcSize(new GuiContent(text)).X;

        // With 10 px to spare the text must stay on one line; this is the baseline for the narrow
        // case.
        Assert.Equal(lineHeight, wrapped.CalcHeight(new GuiContent(text), full + 10), 0.01);
        var narrow = full / 3;
        var h = wrapped.CalcHeight(new GuiContent(text), narrow);
        // A third of the full width needs about three lines. Breaking at spaces leaves unused room
        // at line ends, so up to five are accepted.
        Assert.InRange(h / lineHeight, 3, 5);
        // Without word wrap the width never breaks the text.
        Assert.Equal(lineHeight, unwrapped.CalcHeight(new GuiContent(text), narrow), 0.01);

        // Every wrapped line fits the width and lines break between words.
        var block = TextLayout.Get(text, wrapped.Settings(true, narrow));
        Assert.All(block.Lines, l => Assert.True(l.Width <= narrow, l.Width + " > " + narrow));
        // A single word longer than the width is broken inside the word rather than overflowing.
        var word = TextLayout.Get("abcdefghijklmnopqrstuvwxyz", wrapped.Settings(true, 60));
        Assert.True(word.Lines.Length > 1);
        Assert.All(word.Lines, l => Assert.True(l.Width <= 60));
    }

    [Theory]
    [InlineData("<b>bold</b>", "bold", FontStyle.Bold)]
    [InlineData("<i>slant</i>", "slant", FontStyle.Italic)]
    [InlineData("<color=#ff0000>red</color>", "red", FontStyle.Normal)]
    [InlineData("<color=#ff000080>red</color>", "red", FontStyle.Normal)]
    [InlineData("<color=yellow>warn</color>", "warn", FontStyle.Normal)]
    [InlineData("a<b><i>b</i></b>c", "a", FontStyle.Normal)]
    public void Rich_text_tags_take_no_room(string rich, string plain, FontStyle faceOfPlain)
    {
        using var t = TestEngine.Create();
        var tagged = Plain(20).CalcSize(new GuiContent(rich));
        // The mixed row cannot be compared with a single face, because only its "b" is bold and
        // italic. It is checked against a lower and an upper bound instead.
        if (rich.StartsWith("a<", StringComparison.Ordinal))
        {
            // Mixed faces: wider than the plain letters, narrower than the tags as text.
            Assert.True(tagged.X > Plain(20).CalcSize(new GuiContent("abc")).X - 1);
            Assert.True(tagged.X < Plain(20, rich: false).CalcSize(new GuiContent(rich)).X);
            return;
        }
        // Exact equality, height included: a tagged text measures the same as its bare text in the
        // matching face. Colour tags leave the face Normal.
        Assert.Equal(Plain(20, fs: faceOfPlain).CalcSize(new GuiContent(plain)), tagged);
        // With rich text off the tags are text.
        Assert.True(Plain(20, rich: false).CalcSize(new GuiContent(rich)).X > tagged.X);
    }

    [Theory]
    [InlineData("<color=nocolor>x</color>")]
    [InlineData("<b>x</i>")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("x <unknown>")]
    public void Tags_that_do_not_parse_are_shown_as_text(string text)
    {
        using var t = TestEngine.Create();
        var rich = Plain(20).CalcSize(new GuiContent(text)).X;
        var asText = Plain(20, rich: false).CalcSize(new GuiContent(text)).X;
        Assert.True(rich > Plain(20).CalcSize(new GuiContent("x")).X * 2, "the broken tag should take room");
        // An upper bound and not equality, so the test also accepts a text in which one tag is
        // still read as markup while the rest is shown.
        Assert.True(rich <= asText);
    }

    [Fact]
    public void Size_tags_change_the_line_height_and_bold_is_wider_than_normal()
    {
        using var t = TestEngine.Create();
        var normal = Plain(20).CalcSize(new GuiContent("Headline"));
        var big = Plain(20).CalcSize(new GuiContent("<size=40>Headline</size>"));
        // A size tag around the whole text gives the same box as a style of that size, so the
        // surrounding size 20 adds nothing to the line height.
        Assert.Equal(Plain(40).CalcSize(new GuiContent("Headline")), big);
        Assert.True(big.Y > normal.Y * 1.8f);
        Assert.True(Plain(20, fs: FontStyle.Bold).CalcSize(new GuiContent("Headline")).X > normal.X);
        // Italic slants the letters without changing how much room they take, unlike bold.
        Assert.Equal(normal, Plain(20, fs: FontStyle.Italic).CalcSize(new GuiContent("Headline")));
    }

    [Fact]
    public void Padding_adds_to_the_measured_size_and_empty_text_is_one_line_high()
    {
        using var t = TestEngine.Create();
        var bare = Plain(20).CalcSize(new GuiContent("pad"));
        var padded = new GuiStyle(Plain(20)) { Padding = new RectOffset(5, 7, 2, 3) }.CalcSize(new GuiContent("pad"));
        // Left and right padding add 5 + 7 = 12 to the width, top and bottom 2 + 3 = 5 to the
        // height.
        Assert.Equal(bare.X + 12, padded.X, 0.01);
        Assert.Equal(bare.Y + 5, padded.Y, 0.01);
        var empty = Plain(20).CalcSize(new GuiContent(""));
        // Without text there is no width, but the height of one line remains, so an empty label
        // does not collapse.
        Assert.Equal(0, empty.X);
        Assert.Equal(bare.Y, empty.Y, 0.01);
    }

    [Fact]
    public void A_style_copy_is_independent_of_the_skin()
    {
        using var t = TestEngine.Create();
        var skinLabel = Gui.Skin.Label;
        // The skin's values are saved before the copy is changed; they are what the checks below
        // compare with.
        var size = skinLabel.FontSize;
        var padLeft = skinLabel.Padding.Left;
        var color = skinLabel.Normal.TextColor;

        var copy = new GuiStyle(skinLabel);
        copy.FontSize = 45;
        copy.Alignment = TextAnchor.MiddleCenter;
        copy.WordWrap = !skinLabel.WordWrap;
        // Normal and Padding are objects inside the style. Were they shared with the copy, these
        // two writes would show up in the skin.
        copy.Normal.TextColor = Engine.Graphics.Color.Red;
        copy.Padding.Left = 99;

        Assert.Equal(size, skinLabel.FontSize);
        Assert.Equal(TextAnchor.UpperLeft, skinLabel.Alignment);
        // The copy holds the opposite value, so the two can be equal only if they share their
        // storage.
        Assert.NotEqual(copy.WordWrap, skinLabel.WordWrap);
        Assert.Equal(color, skinLabel.Normal.TextColor);
        Assert.Equal(padLeft, skinLabel.Padding.Left);
        Assert.NotSame(skinLabel.Hover, copy.Hover);

        // The shared style itself is shared: a change to it is what every later copy starts from.
        skinLabel.FontSize = 21;
        Assert.Equal(21, new GuiStyle(Gui.Skin.Label).FontSize);
    }

    [Fact]
    public void A_fresh_engine_resets_the_skin_and_bad_font_bytes_give_null()
    {
        // The first engine is disposed at the end of this statement, before the second is created.
        // The 33 written to its skin must not survive.
        using (var t = TestEngine.Create())
            Gui.Skin.Label.FontSize = 33;
        using var t2 = TestEngine.Create();
        Assert.Equal(0, Gui.Skin.Label.FontSize);
        Assert.Null(Font.FromTrueType(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, name: "junk"));
        // A font's header whose directory runs past the bytes, or whose one table lies past them, is
        // refused before anything reads where it points.
        var header = new byte[] { 0, 1, 0, 0, 0, 2, 0, 32, 0, 1, 0, 0 };
        Assert.Null(Font.FromTrueType(header.Concat(new byte[16]).ToArray(), name: "short directory"));
        // The first input was already copied by ToArray, so changing the header in place affects
        // just the next one.
        header[5] = 1;
        var table = new byte[] { (byte)'c', (byte)'m', (byte)'a', (byte)'p', 0, 0, 0, 0, 0, 0, 0, 28, 0, 1, 0, 0 };
        Assert.Null(Font.FromTrueType(header.Concat(table).ToArray(), name: "table outside"));
        // A refused font is also reported in the log under the name given to the loader.
        Assert.Contains(t2.LogTexts, m => m.StartsWith("[Gui] font 'junk'", StringComparison.Ordinal));
    }
}

/// <summary>
/// Rasterizes glyphs of several sizes and styles from one font and checks that their places on the
/// page hold ink and keep their distance, that a second font has separate pages, and that
/// destroying a font destroys its page.
/// </summary>
public class GlyphPageTests
{
    [Fact]
    public void Every_size_and_style_of_a_font_packs_into_its_own_pages_without_glyphs_touching_and_the_pages_go_with_the_font()
    {
        using var t = TestEngine.Create();
        var font = Font.LoadBuiltIn();
        var other = Font.LoadBuiltIn();
        var boxes = new List<(int Page, int X0, int Y0, int X1, int Y1, string What)>();
        Texture2D? first = null;
        foreach (var (size, style) in new[] { (12, FontStyle.Normal), (31, FontStyle.Bold), (20, FontStyle.Normal), (20, FontStyle.Bold), (90, FontStyle.Normal) })
        {
            var atlas = font.Atlas(size, style);
            foreach (var c in "AWgjy8%")
            {
                ref readonly var g = ref atlas.GetRasterized(atlas.GlyphIndex(c));
                var tex = atlas.PageTexture(g.Page);
                first ??= tex;
                // Five atlases with seven glyphs each must all land on one page. This is also why
                // the overlap check below can ignore the page number.
                Assert.Same(first, tex);
                // The glyph's texels (the page's rows count from the bottom).
                var (x0, y0) = ((int)MathF.Round(g.Uv.X * tex.Width), (int)MathF.Round(g.Uv.Y * tex.Height));
                boxes.Add((g.Page, x0, y0, x0 + g.Width, y0 + g.Height, c + " at " + size + " " + style));
                var ink = 0;
                for (var y = y0; y < y0 + g.Height; y++)
                    for (var x = x0; x < x0 + g.Width; x++)
                        if (tex.GetPixel(x, y).A > 0.5f)
                            ink++;
                Assert.True(ink > 0, boxes[^1].What + " has no ink in its place");
            }
        }
        // A glyph and its gap are its own: no two glyphs' boxes widened by the gap overlap.
        const int gap = GlyphPages.Gap;
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Two boxes collide only if their ranges overlap on both axes. Taking the gap off
                // the lower edges demands that distance between them: a box starting exactly gap
                // texels after another's end passes, one texel closer fails.
                Assert.False(a.X0 - gap < b.X1 && b.X0 - gap < a.X1 && a.Y0 - gap < b.Y1 && b.Y0 - gap < a.Y1, a.What + " touches " + b.What);
            }
        // Another font has pages of its own; freeing a font frees its pages.
        var oa = other.Atlas(20, FontStyle.Normal);
        Assert.NotSame(first, oa.PageTexture(oa.GetRasterized(oa.GlyphIndex('A')).Page));
        EngineObject.DestroyImmediate(font);
        // Destroying the font must take its page texture along, although the test still holds a
        // reference to it.
        Assert.True(first!.IsDestroyed);
        EngineObject.DestroyImmediate(other);
    }
}

// Fonts: TrueType faces that the GUI measures and draws text with.
//
// Relies on: FontFace (StbTrueTypeSharp) and GlyphAtlas. A font has a regular face and optionally a
// bold one; without a bold face, bold text widens the regular glyphs. Italic text is the upright
// glyphs slanted when drawn, so it measures the same as upright text. Every size and style packs its
// glyphs into the font's own atlas pages (GlyphPages). The built-in font ships inside
// the engine assembly. Sizes are the em square in pixels, from 1 to MaxSize.
using Engine.Log;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>A TrueType font.</summary>
public sealed class Font : EngineObject
{
    /// <summary>Largest pixel size drawn; larger sizes are drawn at this one.</summary>
    public const int MaxSize = 512;

    const int BuiltInSize = 16;

    static byte[]? s_builtInRegular, s_builtInBold;

    readonly FontFace m_regular;
    readonly FontFace? m_bold;
    readonly Dictionary<int, GlyphAtlas> m_atlases = new();
    // The atlas textures every size and style packs its glyphs into.
    readonly GlyphPages m_pages;

    Font(FontFace regular, FontFace? bold, string name, int defaultSize)
    {
        m_regular = regular;
        m_bold = bold;
        m_pages = new GlyphPages(name);
        Name = name;
        DefaultSize = defaultSize;
        HideFlags = HideFlags.DontSave;
    }

    /// <summary>The size text gets when a style asks for size 0.</summary>
    public int DefaultSize { get; }

    /// <summary>Whether the font has a real bold face (otherwise bold is synthesized).</summary>
    public bool HasBoldFace => m_bold is not null;

    /// <summary>The engine's built-in font (a sans-serif face with a bold face).</summary>
    public static Font Default => GuiRunner.DefaultFont;

    /// <summary>
    /// Makes a font from TrueType bytes (a regular face, and optionally a bold one). Logs one line and
    /// returns null when the bytes are not a usable font.
    /// </summary>
    public static Font? FromTrueType(byte[] regular, byte[]? bold = null, string name = "font", int defaultSize = BuiltInSize)
    {
        ArgumentNullException.ThrowIfNull(regular);
        if (defaultSize < 1 || defaultSize > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(defaultSize), "font sizes are 1 to " + MaxSize);
        var r = FontFace.Load(regular, name);
        if (r is null)
        {
            EngineLog.Error("[Gui] font '" + LogText.Escape(name) + "' is not a usable TrueType font (" + regular.Length + " bytes)");
            return null;
        }
        FontFace? b = null;
        if (bold is not null)
        {
            b = FontFace.Load(bold, name + " Bold");
            if (b is null)
                EngineLog.Warning("[Gui] font '" + LogText.Escape(name) + "': the bold face is not usable, bold text is synthesized");
        }
        return new Font(r, b, name, defaultSize);
    }

    /// <summary>The distance between baselines at a size (0: the default size).</summary>
    public float LineHeight(int size = 0, FontStyle style = FontStyle.Normal) => Atlas(size, style).LineHeight;

    /// <summary>Pixels above the baseline at a size (0: the default size).</summary>
    public float Ascent(int size = 0, FontStyle style = FontStyle.Normal) => Atlas(size, style).Ascent;

    /// <summary>Whether the font has a glyph for a code point.</summary>
    public bool HasCharacter(int codepoint) => m_regular.GlyphIndex(codepoint) != 0;

    internal static Font LoadBuiltIn()
    {
        // The bytes are read once per process; each engine gets its own font object and atlases.
        var regular = s_builtInRegular ??= ReadResource("DejaVuSans.ttf");
        var bold = s_builtInBold ??= ReadResource("DejaVuSans-Bold.ttf");
        return FromTrueType(regular, bold, "DejaVu Sans", BuiltInSize)
            ?? throw new InvalidOperationException("the built-in font couldn't be read");
    }

    internal int ResolveSize(int size) => Math.Clamp(size <= 0 ? DefaultSize : size, 1, MaxSize);

    internal GlyphAtlas Atlas(int size, FontStyle style)
    {
        var px = ResolveSize(size);
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var key = px * 2 + (bold ? 1 : 0);
        if (m_atlases.TryGetValue(key, out var a))
            return a;
        a = bold && m_bold is not null ? new GlyphAtlas(m_bold, px, false, m_pages) : new GlyphAtlas(m_regular, px, bold, m_pages);
        m_atlases[key] = a;
        return a;
    }

    internal void FreeAtlases()
    {
        foreach (var a in m_atlases.Values)
            a.Free();
        m_atlases.Clear();
        m_pages.Free();
    }

    internal override void Free()
    {
        FreeAtlases();
        base.Free();
    }

    static byte[] ReadResource(string file)
    {
        using var s = typeof(Font).Assembly.GetManifestResourceStream("Engine.Ui.Fonts." + file)
            ?? throw new InvalidOperationException("the engine assembly lacks its font " + file);
        var data = new byte[s.Length];
        s.ReadExactly(data);
        return data;
    }
}

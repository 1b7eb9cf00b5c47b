// Materials: a shader with colour, texture and number properties and a set of enabled keywords.
//
// Relies on: ShaderCache for the program of the variant the enabled keywords select. Keywords the
// shader doesn't declare may be enabled (content sets them freely) but select nothing. The program is
// looked up once per change of shader or keywords, so drawing with a material allocates nothing.
// A material holds a handful of properties: each kind is a short list in the order set, searched
// through (no hash table), made at its first property, and the keywords one sorted array.
using System.Diagnostics.CodeAnalysis;
using Engine.Objects;

namespace Engine.Graphics;

/// <summary>A shader and the values it is drawn with.</summary>
public sealed class Material : EngineObject
{
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";

    PropertyList<Color>? m_colors;
    PropertyList<Texture?>? m_textures;
    PropertyList<float>? m_floats;
    // The enabled keywords in ordinal order, the first m_keywordCount of them.
    string[] m_keywords = Array.Empty<string>();
    int m_keywordCount;
    Shader m_shader;
    int m_version;
    int m_programVersion = -1;
    int m_program;

    /// <summary>Makes a material of a shader.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_shader = shader;
        Name = shader.Name;
    }

    /// <summary>Makes a copy of a material.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_shader = source.m_shader;
        Name = source.Name;
        m_colors = source.m_colors?.Copy();
        m_textures = source.m_textures?.Copy();
        m_floats = source.m_floats?.Copy();
        m_keywords = source.m_keywords.AsSpan(0, source.m_keywordCount).ToArray();
        m_keywordCount = m_keywords.Length;
    }

    /// <summary>The shader.</summary>
    public Shader Shader
    {
        get => m_shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_shader = value;
            m_version++;
        }
    }

    /// <summary>The main colour (white when unset).</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The enabled keywords, sorted.</summary>
    public string[] ShaderKeywords
    {
        get => m_keywords.AsSpan(0, m_keywordCount).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Array.Clear(m_keywords, 0, m_keywordCount);
            m_keywordCount = 0;
            foreach (var k in value)
                EnableKeyword(k);
            m_version++;
        }
    }

    /// <summary>The colour properties set on this material.</summary>
    public IReadOnlyDictionary<string, Color> Colors => m_colors ?? PropertyList<Color>.None;

    /// <summary>The texture properties set on this material.</summary>
    public IReadOnlyDictionary<string, Texture?> Textures => m_textures ?? PropertyList<Texture?>.None;

    /// <summary>The number properties set on this material.</summary>
    public IReadOnlyDictionary<string, float> Floats => m_floats ?? PropertyList<float>.None;

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => (m_colors ??= new()).Set(Checked(name), value);

    /// <summary>A colour property; white when unset.</summary>
    public Color GetColor(string name) => m_colors is { } c && c.TryGetValue(Checked(name), out var v) ? v : Color.White;

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture? value) => (m_textures ??= new()).Set(Checked(name), value);

    /// <summary>A texture property, or null.</summary>
    public Texture? GetTexture(string name)
        => m_textures is { } all && all.TryGetValue(Checked(name), out var t) && t is not null && !t.IsDestroyed ? t : null;

    /// <summary>Sets a number property.</summary>
    public void SetFloat(string name, float value) => (m_floats ??= new()).Set(Checked(name), value);

    /// <summary>A number property; 0 when unset.</summary>
    public float GetFloat(string name) => m_floats is { } all && all.TryGetValue(Checked(name), out var f) ? f : 0f;

    /// <summary>Whether any property of that name is set.</summary>
    public bool HasProperty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return (m_colors?.ContainsKey(name) ?? false) || (m_textures?.ContainsKey(name) ?? false) || (m_floats?.ContainsKey(name) ?? false);
    }

    /// <summary>Enables a keyword.</summary>
    public void EnableKeyword(string keyword)
    {
        if (!Shader.IsIdentifier(keyword))
            throw new ArgumentException("keyword '" + keyword + "' is not an identifier", nameof(keyword));
        var at = KeywordIndex(keyword);
        if (at >= 0)
            return;
        at = ~at;
        if (m_keywordCount == m_keywords.Length)
            Array.Resize(ref m_keywords, Math.Max(2, m_keywords.Length * 2));
        Array.Copy(m_keywords, at, m_keywords, at + 1, m_keywordCount - at);
        m_keywords[at] = keyword;
        m_keywordCount++;
        m_version++;
    }

    /// <summary>Disables a keyword.</summary>
    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        var at = KeywordIndex(keyword);
        if (at < 0)
            return;
        m_keywordCount--;
        Array.Copy(m_keywords, at + 1, m_keywords, at, m_keywordCount - at);
        m_keywords[m_keywordCount] = null!;
        m_version++;
    }

    /// <summary>Whether a keyword is enabled.</summary>
    public bool IsKeywordEnabled(string keyword) => keyword is not null && KeywordIndex(keyword) >= 0;

    // Where the keyword stands among the enabled ones, or the complement of where it would go.
    int KeywordIndex(string keyword) => Array.BinarySearch(m_keywords, 0, m_keywordCount, keyword, StringComparer.Ordinal);

    /// <summary>The variant the enabled keywords select: those the shader declares, for the normal pass.</summary>
    public ShaderVariant Variant => new(m_shader, ShaderPassType.Normal, SelectedKeywords());

    /// <summary>The back end's program for this material's variant (compiled on first use); 0 when it doesn't compile.</summary>
    internal int ProgramHandle()
    {
        if (m_shader.IsDestroyed)
            return 0;
        if (m_programVersion == m_version)
            return m_program;
        m_programVersion = m_version;
        m_program = ShaderCache.Compile(m_shader, ShaderPassType.Normal, SelectedKeywords());
        return m_program;
    }

    string[] SelectedKeywords()
    {
        var n = 0;
        for (var i = 0; i < m_keywordCount; i++)
            if (m_shader.HasKeyword(m_keywords[i]))
                n++;
        if (n == 0)
            return Array.Empty<string>();
        var selected = new string[n];
        n = 0;
        for (var i = 0; i < m_keywordCount; i++)
            if (m_shader.HasKeyword(m_keywords[i]))
                selected[n++] = m_keywords[i];
        return selected;
    }

    static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}

/// <summary>
/// One kind of a material's properties: names and values in the order first set, a set name's value
/// replaced where it stands (as a dictionary that is only added to enumerates them), names compared
/// ordinally. A material has a few of each kind, so a search through them is the quickest look-up.
/// </summary>
internal sealed class PropertyList<T> : IReadOnlyDictionary<string, T>
{
    internal static readonly PropertyList<T> None = new();

    string[] m_names = Array.Empty<string>();
    T[] m_values = Array.Empty<T>();
    int m_count;

    internal PropertyList<T> Copy() => new() { m_names = m_names[..m_count], m_values = m_values[..m_count], m_count = m_count };

    internal void Set(string name, T value)
    {
        var at = IndexOf(name);
        if (at < 0)
        {
            if (m_count == m_names.Length)
            {
                var size = Math.Max(2, m_count * 2);
                Array.Resize(ref m_names, size);
                Array.Resize(ref m_values, size);
            }
            at = m_count++;
            m_names[at] = name;
        }
        m_values[at] = value;
    }

    int IndexOf(string name)
    {
        for (var i = 0; i < m_count; i++)
            if (string.Equals(m_names[i], name))
                return i;
        return -1;
    }

    public T this[string key] => TryGetValue(key, out var v) ? v : throw new KeyNotFoundException("no property '" + key + "'");

    public IEnumerable<string> Keys => m_names.Take(m_count);

    public IEnumerable<T> Values => m_values.Take(m_count);

    public int Count => m_count;

    public bool ContainsKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return IndexOf(key) >= 0;
    }

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var at = IndexOf(key);
        if (at < 0)
        {
            value = default;
            return false;
        }
        value = m_values[at];
        return true;
    }

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
    {
        for (var i = 0; i < m_count; i++)
            yield return new KeyValuePair<string, T>(m_names[i], m_values[i]);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

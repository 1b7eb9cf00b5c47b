// Materials: a shader with colour, texture and number properties and a set of enabled keywords.
//
// Relies on: ShaderCache for the program of the variant the enabled keywords select. Keywords the
// shader doesn't declare may be enabled (content sets them freely) but select nothing. The program is
// looked up once per change of shader or keywords, so drawing with a material allocates nothing.
using Engine.Objects;

namespace Engine.Graphics;

/// <summary>A shader and the values it is drawn with.</summary>
public sealed class Material : EngineObject
{
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> m_textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    readonly SortedSet<string> m_keywords = new(StringComparer.Ordinal);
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
        foreach (var (k, v) in source.m_colors) m_colors[k] = v;
        foreach (var (k, v) in source.m_textures) m_textures[k] = v;
        foreach (var (k, v) in source.m_floats) m_floats[k] = v;
        m_keywords.UnionWith(source.m_keywords);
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
        get => m_keywords.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_keywords.Clear();
            foreach (var k in value)
                EnableKeyword(k);
            m_version++;
        }
    }

    /// <summary>The colour properties set on this material.</summary>
    public IReadOnlyDictionary<string, Color> Colors => m_colors;

    /// <summary>The texture properties set on this material.</summary>
    public IReadOnlyDictionary<string, Texture?> Textures => m_textures;

    /// <summary>The number properties set on this material.</summary>
    public IReadOnlyDictionary<string, float> Floats => m_floats;

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => m_colors[Checked(name)] = value;

    /// <summary>A colour property; white when unset.</summary>
    public Color GetColor(string name) => m_colors.TryGetValue(Checked(name), out var c) ? c : Color.White;

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture? value) => m_textures[Checked(name)] = value;

    /// <summary>A texture property, or null.</summary>
    public Texture? GetTexture(string name)
        => m_textures.TryGetValue(Checked(name), out var t) && t is not null && !t.IsDestroyed ? t : null;

    /// <summary>Sets a number property.</summary>
    public void SetFloat(string name, float value) => m_floats[Checked(name)] = value;

    /// <summary>A number property; 0 when unset.</summary>
    public float GetFloat(string name) => m_floats.TryGetValue(Checked(name), out var f) ? f : 0f;

    /// <summary>Whether any property of that name is set.</summary>
    public bool HasProperty(string name) => m_colors.ContainsKey(name) || m_textures.ContainsKey(name) || m_floats.ContainsKey(name);

    /// <summary>Enables a keyword.</summary>
    public void EnableKeyword(string keyword)
    {
        if (!Shader.IsIdentifier(keyword))
            throw new ArgumentException("keyword '" + keyword + "' is not an identifier", nameof(keyword));
        if (m_keywords.Add(keyword))
            m_version++;
    }

    /// <summary>Disables a keyword.</summary>
    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (m_keywords.Remove(keyword))
            m_version++;
    }

    /// <summary>Whether a keyword is enabled.</summary>
    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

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
        var list = new List<string>();
        foreach (var k in m_keywords)
            if (m_shader.HasKeyword(k))
                list.Add(k);
        return list.ToArray();
    }

    static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}

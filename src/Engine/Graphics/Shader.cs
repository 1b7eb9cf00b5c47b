// Shaders: a GLSL vertex and fragment program with named local keywords.
//
// Relies on: ShaderCache for compiling variants through the back end. A variant is the program compiled
// for one pass type and one set of keywords; each keyword becomes a "#define" line right after the
// "#version" line, so the sources switch features with #ifdef. Keywords and passes are checked when the
// shader is made: a keyword is a plain identifier, so nothing but a define can reach the compiler.
using Engine.Objects;

namespace Engine.Graphics;

/// <summary>A shader program with local keywords; its variants compile on demand.</summary>
public sealed class Shader : EngineObject
{
    /// <summary>The name of the folder below the temporary cache folder where compiled variants are recorded.</summary>
    public const string CacheFolderName = "shader-cache";

    // The shaders made so far, in the order they were made (their instance ids ascend), so Find looks
    // through the shaders alone rather than every live object of the engine. Destroyed ones leave it when
    // they are freed, or when Find meets them (an engine made afresh marks its objects without freeing).
    static readonly List<Shader> s_made = new();

    readonly string[] m_keywords;
    readonly ShaderPassType[] m_passes;

    /// <summary>Makes a shader from GLSL sources.</summary>
    /// <param name="name">The name <see cref="Find"/> looks it up by.</param>
    /// <param name="vertexSource">GLSL vertex stage; its first line is the #version line.</param>
    /// <param name="fragmentSource">GLSL fragment stage; its first line is the #version line.</param>
    /// <param name="keywords">Local keyword names (identifiers), in declaration order.</param>
    /// <param name="passes">Pass types the shader has; the normal pass when none are given.</param>
    public Shader(string name, string vertexSource, string fragmentSource, IEnumerable<string>? keywords = null, IEnumerable<ShaderPassType>? passes = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        m_keywords = Array.Empty<string>();
        var n = 0;
        foreach (var k in keywords ?? Array.Empty<string>())
        {
            if (!IsIdentifier(k))
                throw new ArgumentException("shader keyword '" + k + "' is not an identifier", nameof(keywords));
            if (Array.IndexOf(m_keywords, k, 0, n) < 0)
                Once(ref m_keywords, ref n, k);
        }
        Array.Resize(ref m_keywords, n);
        m_passes = Array.Empty<ShaderPassType>();
        n = 0;
        foreach (var pass in passes ?? Array.Empty<ShaderPassType>())
        {
            if (!Enum.IsDefined(pass))
                throw new ArgumentOutOfRangeException(nameof(passes), "unknown pass type " + (int)pass);
            if (Array.IndexOf(m_passes, pass, 0, n) < 0)
                Once(ref m_passes, ref n, pass);
        }
        Array.Resize(ref m_passes, n);
        if (n == 0)
            m_passes = [ShaderPassType.Normal];
        s_made.Add(this);
    }

    // Adds an item to the first n of a growing array.
    static void Once<T>(ref T[] items, ref int n, T item)
    {
        if (n == items.Length)
            Array.Resize(ref items, Math.Max(2, n * 2));
        items[n++] = item;
    }

    /// <summary>The GLSL vertex stage.</summary>
    public string VertexSource { get; }

    /// <summary>The GLSL fragment stage.</summary>
    public string FragmentSource { get; }

    /// <summary>The local keyword names.</summary>
    public IReadOnlyList<string> Keywords => m_keywords;

    /// <summary>The pass types the shader has.</summary>
    public IReadOnlyList<ShaderPassType> Passes => m_passes;

    /// <summary>Whether the shader declares the local keyword.</summary>
    public bool HasKeyword(string keyword) => Array.IndexOf(m_keywords, keyword) >= 0;

    /// <summary>Whether the shader has a pass of that type.</summary>
    public bool HasPass(ShaderPassType pass) => Array.IndexOf(m_passes, pass) >= 0;

    /// <summary>Whether the variant without keywords compiles on this device.</summary>
    public bool IsSupported => ShaderCache.Compile(this, ShaderPassType.Normal, Array.Empty<string>()) != 0;

    /// <summary>The first loaded shader of that name (ordinal comparison), or null.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Shader? found = null;
        for (var i = s_made.Count - 1; i >= 0; i--)
        {
            var s = s_made[i];
            if (s.IsDestroyed)
                s_made.RemoveAt(i);
            else if (s.Name == name)
                found = s;
        }
        return found;
    }

    /// <summary>The source of one stage with the variant's defines after its #version line.</summary>
    internal static string WithDefines(string source, ShaderPassType pass, IReadOnlyList<string> keywords)
    {
        var defines = new System.Text.StringBuilder();
        defines.Append("#define PASS_").Append(pass.ToString().ToUpperInvariant()).Append('\n');
        foreach (var k in keywords)
            defines.Append("#define ").Append(k).Append('\n');
        var start = source.IndexOf("#version", StringComparison.Ordinal);
        if (start < 0)
            return defines + source;
        var eol = source.IndexOf('\n', start);
        if (eol < 0)
            return source + "\n" + defines;
        return source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    internal static bool IsIdentifier(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64)
            return false;
        if (!(char.IsAsciiLetter(s[0]) || s[0] == '_'))
            return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_'))
                return false;
        return true;
    }

    internal override void Free()
    {
        s_made.Remove(this);
        ShaderCache.Forget(this);
    }
}

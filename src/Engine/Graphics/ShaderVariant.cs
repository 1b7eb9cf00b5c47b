namespace Engine.Graphics;

/// <summary>
/// One variant of a shader: a pass type and a set of its local keywords. Making one checks that the
/// shader has that pass and every keyword, and throws <see cref="ArgumentException"/> when it doesn't.
/// </summary>
public sealed class ShaderVariant : IEquatable<ShaderVariant>
{
    readonly string[] m_keywords;

    /// <summary>Makes a variant; the keyword order doesn't matter and repeats count once.</summary>
    public ShaderVariant(Shader shader, ShaderPassType passType, params string[] keywords)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(keywords);
        if (shader.IsDestroyed)
            throw new ArgumentException("the shader has been destroyed", nameof(shader));
        if (!shader.HasPass(passType))
            throw new ArgumentException("shader '" + shader.Name + "' has no " + passType + " pass", nameof(passType));
        foreach (var k in keywords)
            if (k is null || !shader.HasKeyword(k))
                throw new ArgumentException("shader '" + shader.Name + "' has no keyword '" + k + "'", nameof(keywords));
        Shader = shader;
        PassType = passType;
        m_keywords = keywords.Distinct(StringComparer.Ordinal).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Key = Shader.InstanceId + "|" + (int)passType + "|" + string.Join(' ', m_keywords);
    }

    /// <summary>The shader.</summary>
    public Shader Shader { get; }

    /// <summary>The pass type.</summary>
    public ShaderPassType PassType { get; }

    /// <summary>The keywords, sorted.</summary>
    public IReadOnlyList<string> Keywords => m_keywords;

    internal string Key { get; }

    internal string[] KeywordArray => m_keywords;

    /// <inheritdoc />
    public bool Equals(ShaderVariant? other) => other is not null && other.Key == Key;

    /// <inheritdoc />
    public override bool Equals(object? obj) => Equals(obj as ShaderVariant);

    /// <inheritdoc />
    public override int GetHashCode() => Key.GetHashCode(StringComparison.Ordinal);

    /// <inheritdoc />
    public override string ToString() => Shader.Name + " " + PassType + " [" + string.Join(' ', m_keywords) + "]";
}

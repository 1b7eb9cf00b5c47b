namespace Engine.Jni;

/// <summary>A static method ID: found once by name and signature, then used for every call.</summary>
public readonly struct JniMethodId : IEquatable<JniMethodId>
{
    internal readonly HostMethodEntry? m_method;

    internal JniMethodId(HostMethodEntry method) => m_method = method;

    /// <summary>Whether the lookup failed (a pending exception says why).</summary>
    public bool IsNull => m_method is null;

    /// <inheritdoc />
    public bool Equals(JniMethodId other) => ReferenceEquals(m_method, other.m_method);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is JniMethodId o && Equals(o);

    /// <inheritdoc />
    public override int GetHashCode() => m_method?.GetHashCode() ?? 0;

    /// <inheritdoc />
    public override string ToString() => m_method is null ? "null method" : m_method.Owner.Name + "." + m_method.Name + m_method.Signature;
}

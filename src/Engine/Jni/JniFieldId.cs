namespace Engine.Jni;

/// <summary>A static field ID: found once by name and signature, then used for every read and write.</summary>
public readonly struct JniFieldId : IEquatable<JniFieldId>
{
    internal readonly HostField? m_field;

    internal JniFieldId(HostField field) => m_field = field;

    /// <summary>Whether the lookup failed (a pending exception says why).</summary>
    public bool IsNull => m_field is null;

    /// <inheritdoc />
    public bool Equals(JniFieldId other) => ReferenceEquals(m_field, other.m_field);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is JniFieldId o && Equals(o);

    /// <inheritdoc />
    public override int GetHashCode() => m_field?.GetHashCode() ?? 0;

    /// <inheritdoc />
    public override string ToString() => m_field is null ? "null field" : m_field.Owner.Name + "." + m_field.Name + " " + m_field.Signature;
}

using System.Text;
using Engine.Objects;

namespace Engine.Content;

/// <summary>A text or binary asset: bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] m_bytes;
    string? m_text;

    /// <summary>Makes a text asset.</summary>
    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Name = name ?? "";
        m_text = text;
        m_bytes = new UTF8Encoding(false).GetBytes(text);
    }

    /// <summary>Makes a binary asset; the bytes are copied.</summary>
    public TextAsset(string name, ReadOnlySpan<byte> bytes)
    {
        Name = name ?? "";
        m_bytes = bytes.ToArray();
    }

    /// <summary>The content as UTF-8 text.</summary>
    public string Text => m_text ??= new UTF8Encoding(false).GetString(m_bytes);

    /// <summary>A copy of the content's bytes.</summary>
    public byte[] Bytes => (byte[])m_bytes.Clone();

    /// <summary>The content's size in bytes.</summary>
    public int Length => m_bytes.Length;

    internal ReadOnlySpan<byte> Span => m_bytes;
}

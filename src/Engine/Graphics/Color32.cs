using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>A colour with 8-bit channels, laid out R, G, B, A in memory.</summary>
[StructLayout(LayoutKind.Sequential)]
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color32(Color c) => c.ToColor32();
}

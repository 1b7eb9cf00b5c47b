using System.Runtime.CompilerServices;

namespace Engine.Jni;

/// <summary>
/// One argument or result of a method call: a primitive in its bits, or a reference. Argument arrays
/// are plain arrays of these, made once by the caller and refilled for each call.
/// </summary>
public struct JniValue
{
    long m_bits;
    object? m_object;
    JniRef m_ref;

    /// <summary>A boolean value.</summary>
    public static JniValue Of(bool z) => new() { m_bits = z ? 1 : 0 };

    /// <summary>A 32-bit integer value.</summary>
    public static JniValue Of(int i) => new() { m_bits = i };

    /// <summary>A 64-bit integer value.</summary>
    public static JniValue Of(long j) => new() { m_bits = j };

    /// <summary>A single-precision value.</summary>
    public static JniValue Of(float f) => new() { m_bits = BitConverter.SingleToInt32Bits(f) };

    /// <summary>A double-precision value.</summary>
    public static JniValue Of(double d) => new() { m_bits = BitConverter.DoubleToInt64Bits(d) };

    /// <summary>A reference argument, as native code passes one.</summary>
    public static JniValue Of(JniRef reference) => new() { m_ref = reference };

    /// <summary>A host object as a method result (the interface hands the caller a local reference to it).</summary>
    public static JniValue OfObject(object? value) => new() { m_object = value };

    /// <summary>The value as a boolean.</summary>
    public readonly bool Z => m_bits != 0;

    /// <summary>The value as a 32-bit integer.</summary>
    public readonly int I => (int)m_bits;

    /// <summary>The value as a 64-bit integer.</summary>
    public readonly long J => m_bits;

    /// <summary>The value as a single-precision float.</summary>
    public readonly float F => BitConverter.Int32BitsToSingle((int)m_bits);

    /// <summary>The value as a double-precision float.</summary>
    public readonly double D => BitConverter.Int64BitsToDouble(m_bits);

    /// <summary>The reference passed by native code.</summary>
    public readonly JniRef L => m_ref;

    /// <summary>The host object of a result.</summary>
    public readonly object? Object => m_object;

    /// <summary>Stores a boolean in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(bool z) => this = Of(z);

    /// <summary>Stores a 32-bit integer in place.</summary>
    public void Set(int i) => this = Of(i);

    /// <summary>Stores a single-precision float in place.</summary>
    public void Set(float f) => this = Of(f);

    /// <summary>Stores a double-precision float in place.</summary>
    public void Set(double d) => this = Of(d);

    /// <summary>Stores a reference in place.</summary>
    public void Set(JniRef reference) => this = Of(reference);
}

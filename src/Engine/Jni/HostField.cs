using System.Threading;

namespace Engine.Jni;

/// <summary>
/// A static field of a host class. The host side reads and writes it directly through the typed
/// properties (from any thread: each value is read and written whole); native code reaches it through
/// <see cref="JniEnv"/> with a field ID.
/// </summary>
public sealed class HostField
{
    int m_int;
    long m_long;
    object? m_object;

    internal HostField(HostClass owner, string name, string signature)
    {
        Owner = owner;
        Name = name;
        Signature = signature;
        Type = JniSignature.FieldType(signature);
    }

    /// <summary>The class that declares the field.</summary>
    public HostClass Owner { get; }

    /// <summary>The field's name.</summary>
    public string Name { get; }

    /// <summary>The field's type signature.</summary>
    public string Signature { get; }

    /// <summary>The field's kind.</summary>
    public JniType Type { get; }

    /// <summary>An "I" field's value (also "B", "C", "S" fields, widened).</summary>
    public int Int
    {
        get { Expect(JniType.Int, JniType.Byte, JniType.Char, JniType.Short); return Volatile.Read(ref m_int); }
        set { Expect(JniType.Int, JniType.Byte, JniType.Char, JniType.Short); Volatile.Write(ref m_int, Narrow(value)); }
    }

    /// <summary>An "F" field's value.</summary>
    public float Float
    {
        get { Expect(JniType.Float); return BitConverter.Int32BitsToSingle(Volatile.Read(ref m_int)); }
        set { Expect(JniType.Float); Volatile.Write(ref m_int, BitConverter.SingleToInt32Bits(value)); }
    }

    /// <summary>A "Z" field's value.</summary>
    public bool Bool
    {
        get { Expect(JniType.Boolean); return Volatile.Read(ref m_int) != 0; }
        set { Expect(JniType.Boolean); Volatile.Write(ref m_int, value ? 1 : 0); }
    }

    /// <summary>A "J" field's value.</summary>
    public long Long
    {
        get { Expect(JniType.Long); return Volatile.Read(ref m_long); }
        set { Expect(JniType.Long); Volatile.Write(ref m_long, value); }
    }

    /// <summary>A "D" field's value.</summary>
    public double Double
    {
        get { Expect(JniType.Double); return BitConverter.Int64BitsToDouble(Volatile.Read(ref m_long)); }
        set { Expect(JniType.Double); Volatile.Write(ref m_long, BitConverter.DoubleToInt64Bits(value)); }
    }

    /// <summary>A reference field's value ("Ljava/lang/String;" fields hold strings).</summary>
    public object? Object
    {
        get { Expect(JniType.Object); return Volatile.Read(ref m_object); }
        set
        {
            Expect(JniType.Object);
            if (value is not null && Signature == "Ljava/lang/String;" && value is not string)
                throw new ArgumentException("field " + Name + " holds strings, not " + value.GetType().Name, nameof(value));
            Volatile.Write(ref m_object, value);
        }
    }

    /// <inheritdoc />
    public override string ToString() => Owner.Name + "." + Name + " " + Signature;

    void Expect(JniType a, JniType b = JniType.Void, JniType c = JniType.Void, JniType d = JniType.Void)
    {
        var t = Type;
        if (t != a && t != b && t != c && t != d)
            throw new InvalidOperationException("field " + this + " is not of type " + a);
    }

    int Narrow(int v) => Type switch
    {
        JniType.Byte => (sbyte)v,
        JniType.Char => (char)v,
        JniType.Short => (short)v,
        _ => v,
    };
}

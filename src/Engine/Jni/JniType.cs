namespace Engine.Jni;

/// <summary>The value kinds of the native interface, by their signature letters.</summary>
public enum JniType
{
    /// <summary>"V": no value (method results only).</summary>
    Void,
    /// <summary>"Z": a boolean.</summary>
    Boolean,
    /// <summary>"B": a signed byte.</summary>
    Byte,
    /// <summary>"C": a UTF-16 code unit.</summary>
    Char,
    /// <summary>"S": a 16-bit integer.</summary>
    Short,
    /// <summary>"I": a 32-bit integer.</summary>
    Int,
    /// <summary>"J": a 64-bit integer.</summary>
    Long,
    /// <summary>"F": a single-precision float.</summary>
    Float,
    /// <summary>"D": a double-precision float.</summary>
    Double,
    /// <summary>"L...;" or "[...": a reference (strings, arrays, objects).</summary>
    Object,
}

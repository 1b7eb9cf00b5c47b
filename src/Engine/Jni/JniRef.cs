namespace Engine.Jni;

/// <summary>What kind of reference a handle is.</summary>
public enum JniRefKind
{
    /// <summary>Not a live reference (null, or deleted).</summary>
    Invalid,
    /// <summary>A local reference: the caller deletes it when done.</summary>
    Local,
    /// <summary>A global reference: valid until deleted, across frames and threads.</summary>
    Global,
}

/// <summary>An opaque reference to a host object (a class, a string). The default value is the null reference.</summary>
public readonly record struct JniRef(int Handle)
{
    /// <summary>The null reference.</summary>
    public static JniRef Null => default;

    /// <summary>Whether this is the null reference.</summary>
    public bool IsNull => Handle == 0;
}

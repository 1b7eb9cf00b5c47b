namespace Engine.Jni;

/// <summary>
/// A throwable of the host side: a failed class or member lookup (its <see cref="ClassName"/> is the
/// host's error class, such as "java/lang/NoSuchFieldError"), or an exception a host method threw.
/// The interface leaves it pending; native code checks, reads and clears it.
/// </summary>
public sealed class JniException : Exception
{
    /// <summary>Makes a throwable of a host error class.</summary>
    public JniException(string className, string message, Exception? inner = null) : base(className.Replace('/', '.') + ": " + message, inner)
    {
        ClassName = className;
    }

    /// <summary>The host error class, slash-separated ("java/lang/NoClassDefFoundError").</summary>
    public string ClassName { get; }
}

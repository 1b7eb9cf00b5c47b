// A host class: the static fields and static methods that the host side declares under one class name,
// such as "com/veyport/android/VeyGameActivity". The host builds it, registers it with JniRegistry and
// keeps the HostField objects it writes; native code finds the class and its members by name and
// signature through JniEnv.
namespace Engine.Jni;

/// <summary>A class of the host side with static fields and static methods.</summary>
public sealed class HostClass
{
    readonly List<HostField> m_fields = new();
    readonly List<HostMethodEntry> m_methods = new();

    /// <summary>Declares a class by its slash-separated name.</summary>
    public HostClass(string name)
    {
        if (!IsClassName(name))
            throw new ArgumentException("'" + name + "' is not a class name (slash-separated, as com/example/Name)", nameof(name));
        Name = name;
    }

    /// <summary>The class's slash-separated name.</summary>
    public string Name { get; }

    /// <summary>The declared fields, in declaration order.</summary>
    public IReadOnlyList<HostField> Fields => m_fields;

    /// <summary>Declares a static field; a field's name may appear once per signature.</summary>
    public HostField AddField(string name, string signature)
    {
        CheckMemberName(name);
        if (!JniSignature.IsFieldSignature(signature))
            throw new ArgumentException("'" + signature + "' is not a field signature", nameof(signature));
        if (FindField(name, signature) is not null)
            throw new ArgumentException("field " + name + " " + signature + " is declared twice in " + Name, nameof(name));
        var f = new HostField(this, name, signature);
        m_fields.Add(f);
        return f;
    }

    /// <summary>Declares a static method with its body.</summary>
    public void AddMethod(string name, string signature, HostMethod body)
    {
        CheckMemberName(name);
        ArgumentNullException.ThrowIfNull(body);
        if (!JniSignature.IsMethodSignature(signature))
            throw new ArgumentException("'" + signature + "' is not a method signature", nameof(signature));
        if (FindMethod(name, signature) is not null)
            throw new ArgumentException("method " + name + signature + " is declared twice in " + Name, nameof(name));
        m_methods.Add(new HostMethodEntry(this, name, signature, body));
    }

    /// <summary>The field of that name and signature, or null.</summary>
    public HostField? FindField(string name, string signature)
    {
        foreach (var f in m_fields)
            if (string.Equals(f.Name, name, StringComparison.Ordinal) && string.Equals(f.Signature, signature, StringComparison.Ordinal))
                return f;
        return null;
    }

    internal HostMethodEntry? FindMethod(string name, string signature)
    {
        foreach (var m in m_methods)
            if (string.Equals(m.Name, name, StringComparison.Ordinal) && string.Equals(m.Signature, signature, StringComparison.Ordinal))
                return m;
        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal static bool IsClassName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        return JniSignature.IsFieldSignature("L" + name + ";");
    }

    static void CheckMemberName(string name)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("'" + name + "' is not a member name", nameof(name));
        // A plain loop: member names are short, and a search over a set of characters runs vectorised
        // code that is compiled at run time at its first use.
        foreach (var c in name)
            if (c is '(' or ')' or '[' or ';' or '/' or '.' or '<' or '>' or ' ')
                throw new ArgumentException("'" + name + "' is not a member name", nameof(name));
    }
}

/// <summary>A declared static method (internal: native code holds it through a method ID).</summary>
internal sealed class HostMethodEntry
{
    internal HostMethodEntry(HostClass owner, string name, string signature, HostMethod body)
    {
        Owner = owner;
        Name = name;
        Signature = signature;
        Body = body;
        Arguments = JniSignature.ArgumentTypes(signature);
        Returns = JniSignature.ReturnType(signature);
    }

    internal HostClass Owner { get; }
    internal string Name { get; }
    internal string Signature { get; }
    internal HostMethod Body { get; }
    internal JniType[] Arguments { get; }
    internal JniType Returns { get; }
}

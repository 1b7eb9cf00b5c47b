// Type signatures of the native interface: "I", "F", "Z", "Ljava/lang/String;", "[I" for fields and
// "(II)V", "()Ljava/lang/String;" for methods. Member lookups compare signatures as exact strings, as
// the real interface does; these helpers check that a signature is well formed and tell its kinds.
namespace Engine.Jni;

/// <summary>Parsing and checking of type signatures.</summary>
public static class JniSignature
{
    /// <summary>Whether <paramref name="signature"/> is one well-formed field type ("V" is not).</summary>
    public static bool IsFieldSignature(string? signature)
    {
        if (string.IsNullOrEmpty(signature))
            return false;
        var end = SkipType(signature, 0, allowVoid: false);
        return end == signature.Length;
    }

    /// <summary>Whether <paramref name="signature"/> is a well-formed method signature "(args)result".</summary>
    public static bool IsMethodSignature(string? signature)
    {
        if (string.IsNullOrEmpty(signature) || signature[0] != '(')
            return false;
        var i = 1;
        while (i < signature.Length && signature[i] != ')')
        {
            i = SkipType(signature, i, allowVoid: false);
            if (i < 0)
                return false;
        }
        if (i >= signature.Length)
            return false;
        var end = SkipType(signature, i + 1, allowVoid: true);
        return end == signature.Length;
    }

    /// <summary>The kind of a well-formed field signature.</summary>
    public static JniType FieldType(string signature)
    {
        if (!IsFieldSignature(signature))
            throw new ArgumentException("'" + signature + "' is not a field signature", nameof(signature));
        return KindOf(signature[0]);
    }

    /// <summary>The result kind of a well-formed method signature.</summary>
    public static JniType ReturnType(string signature)
    {
        if (!IsMethodSignature(signature))
            throw new ArgumentException("'" + signature + "' is not a method signature", nameof(signature));
        return KindOf(signature[signature.IndexOf(')') + 1]);
    }

    /// <summary>The argument kinds of a well-formed method signature, in order.</summary>
    public static JniType[] ArgumentTypes(string signature)
    {
        if (!IsMethodSignature(signature))
            throw new ArgumentException("'" + signature + "' is not a method signature", nameof(signature));
        // Counted first, then filled: a list of the kinds would be framework code over the enum,
        // compiled at run time when the first host method is declared.
        var count = 0;
        for (var i = 1; signature[i] != ')'; i = SkipType(signature, i, allowVoid: false))
            count++;
        var kinds = new JniType[count];
        for (int i = 1, k = 0; signature[i] != ')'; i = SkipType(signature, i, allowVoid: false))
            kinds[k++] = KindOf(signature[i]);
        return kinds;
    }

    static JniType KindOf(char c) => c switch
    {
        'V' => JniType.Void,
        'Z' => JniType.Boolean,
        'B' => JniType.Byte,
        'C' => JniType.Char,
        'S' => JniType.Short,
        'I' => JniType.Int,
        'J' => JniType.Long,
        'F' => JniType.Float,
        'D' => JniType.Double,
        _ => JniType.Object,
    };

    // Returns the index just past one type starting at i, or -1 when there is no valid type there.
    static int SkipType(string s, int i, bool allowVoid)
    {
        if (i >= s.Length)
            return -1;
        switch (s[i])
        {
            case 'Z' or 'B' or 'C' or 'S' or 'I' or 'J' or 'F' or 'D':
                return i + 1;
            case 'V':
                return allowVoid ? i + 1 : -1;
            case 'L':
                var semi = s.IndexOf(';', i + 1);
                if (semi <= i + 1)
                    return -1;
                for (var k = i + 1; k < semi; k++)
                {
                    var c = s[k];
                    if (c is '(' or ')' or '[' or '.' or ';' || char.IsWhiteSpace(c))
                        return -1;
                    if (c == '/' && (k == i + 1 || k == semi - 1 || s[k - 1] == '/'))
                        return -1;
                }
                return semi + 1;
            case '[':
                var dims = 0;
                while (i < s.Length && s[i] == '[')
                {
                    i++;
                    if (++dims > 255)
                        return -1;
                }
                return SkipType(s, i, allowVoid: false);
            default:
                return -1;
        }
    }
}

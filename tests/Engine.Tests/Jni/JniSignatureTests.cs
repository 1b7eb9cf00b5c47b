/*
 * Checks how a JNI method signature is split into argument kinds: one theory compares the result
 * with space-separated JniType names, the other expects an ArgumentException for malformed text.
 */
using Engine.Jni;

namespace Engine.Tests.Jni;

public class JniSignatureTests
{
    [Theory]
    [InlineData("()V", "")]
    [InlineData("(II)V", "Int Int")]
    [InlineData("(FDCSBJZ)Z", "Float Double Char Short Byte Long Boolean")]
    [InlineData("(Ljava/lang/String;[IZ)F", "Object Object Boolean")]
    [InlineData("([[Ljava/lang/Object;J[Z)Ljava/lang/String;", "Object Long Object")]
    public void Argument_kinds_come_in_order_with_arrays_and_classes_as_objects(string signature, string kinds)
    {
        // Splitting text of length zero gives one empty name, not none, and Enum.Parse would throw
        // on it, so a signature without arguments takes the first branch.
        var expected = kinds.Length == 0 ? Array.Empty<JniType>() : kinds.Split(' ').Select(Enum.Parse<JniType>).ToArray();
        Assert.Equal(expected, JniSignature.ArgumentTypes(signature));
    }

    [Theory]
    [InlineData("(I")]
    [InlineData("I")]
    [InlineData("(V)V")]
    [InlineData("(Ljava/lang/String)V")]
    public void A_malformed_method_signature_is_refused(string signature)
    {
        Assert.Throws<ArgumentException>(() => JniSignature.ArgumentTypes(signature));
    }
}

/*
 * Tests a JNI environment written in C#, in which host classes play the part of Java ones. The
 * constructor declares one HostClass with fields and methods and registers it in the static
 * JniRegistry; the tests then reach it through JniEnv by class reference and member id, as native
 * code would, and compare with what the HostField objects hold. Failed lookups and throwing host
 * methods leave a pending exception to be read and cleared, while misuse of the API, such as a
 * stale reference or a wrong type, throws at once in C#.
 */
using Engine.Jni;

namespace Engine.Tests.Jni;

public sealed class JniEnvTests : IDisposable
{
    const string ClassName = "com/example/Host";
    readonly HostClass m_class = new(ClassName);
    /// <summary>
    /// The host's own view of the static fields: a value set here is seen through JniEnv, and the
    /// other way round.
    /// </summary>
    readonly HostField m_count, m_speed, m_on, m_name;
    readonly List<(float, float)> m_calls = new();

    public JniEnvTests()
    {
        // The registry is static and outlives a test, so it is emptied before the class is
        // registered and again in Dispose. Without this, classes and references would carry over
        // into later tests.
        JniRegistry.Reset();
        m_count = m_class.AddField("sCount", "I");
        m_speed = m_class.AddField("sSpeed", "F");
        m_on = m_class.AddField("sOn", "Z");
        m_name = m_class.AddField("sName", "Ljava/lang/String;");
        // Records its arguments so that tests can see what arrived. The return type is void, so
        // the default value returned carries nothing.
        m_class.AddMethod("shake", "(FF)V", a => { m_calls.Add((a[0].F, a[1].F)); return default; });
        // Reads the count when called, not when declared, so a test can set the field first and
        // find it in the text.
        m_class.AddMethod("describe", "()Ljava/lang/String;", _ => JniValue.OfObject("n=" + m_count.Int));
        m_class.AddMethod("fail", "()I", _ => throw new InvalidOperationException("host broke"));
        JniRegistry.Register(m_class);
    }

    public void Dispose() => JniRegistry.Reset();

    [Fact]
    public void A_missing_class_gives_the_null_reference_and_a_pending_exception_until_cleared()
    {
        // A failed lookup doesn't throw: it returns a null reference and leaves the exception
        // pending until ExceptionClear.
        var r = JniEnv.FindClass("com/example/Missing");
        Assert.True(r.IsNull);
        Assert.True(JniEnv.ExceptionCheck());
        Assert.Equal("java/lang/NoClassDefFoundError", JniEnv.ExceptionOccurred()!.ClassName);
        Assert.Contains("com/example/Missing", JniEnv.ExceptionOccurred()!.Message);
        JniEnv.ExceptionClear();
        Assert.False(JniEnv.ExceptionCheck());
        Assert.False(JniEnv.FindClass(ClassName).IsNull);
        // A lookup that succeeds leaves no exception pending.
        Assert.False(JniEnv.ExceptionCheck());
    }

    [Fact]
    public void Local_and_global_references_live_until_deleted_and_each_kind_is_deleted_by_its_own_call()
    {
        var local = JniEnv.FindClass(ClassName);
        var global = JniEnv.NewGlobalRef(local);
        Assert.Equal(JniRefKind.Local, JniEnv.GetObjectRefType(local));
        Assert.Equal(JniRefKind.Global, JniEnv.GetObjectRefType(global));
        Assert.True(JniEnv.IsSameObject(local, global));
        // The refused call must leave the local reference alive, since the next line deletes it
        // properly.
        Assert.Throws<ArgumentException>(() => JniEnv.DeleteGlobalRef(local));
        JniEnv.DeleteLocalRef(local);
        Assert.Equal(JniRefKind.Invalid, JniEnv.GetObjectRefType(local));
        Assert.Throws<ArgumentException>(() => JniEnv.DeleteLocalRef(local));
        // The global reference still works after the local one is gone.
        var id = JniEnv.GetStaticFieldId(global, "sCount", "I");
        m_count.Int = 7;
        Assert.Equal(7, JniEnv.GetStaticIntField(global, id));
        // The local reference is gone and the global one remains, so the count is 1. Member ids
        // don't count as references.
        Assert.Equal(1, JniEnv.LiveReferenceCount);
        JniEnv.DeleteGlobalRef(global);
        Assert.Equal(0, JniEnv.LiveReferenceCount);
        // A deleted reference is refused even though the class and the field id still exist.
        Assert.Throws<ArgumentException>(() => JniEnv.GetStaticIntField(global, id));
    }

    [Theory]
    [InlineData("sCount", "F")]        // right name, wrong signature
    [InlineData("sCount", "i")]        // malformed signature
    [InlineData("sname", "Ljava/lang/String;")] // names are case-sensitive
    [InlineData("sMissing", "I")]
    public void Field_lookups_match_name_and_signature_exactly(string name, string signature)
    {
        var cls = JniEnv.FindClass(ClassName);
        var id = JniEnv.GetStaticFieldId(cls, name, signature);
        Assert.True(id.IsNull);
        Assert.Equal("java/lang/NoSuchFieldError", JniEnv.ExceptionOccurred()!.ClassName);
        // Cleared before the next call, so that what follows is judged by itself: using the null
        // id throws directly instead of leaving something pending.
        JniEnv.ExceptionClear();
        Assert.Throws<ArgumentNullException>(() => JniEnv.GetStaticIntField(cls, id));
    }

    [Fact]
    public void Method_lookups_match_the_signature_and_a_wrong_one_is_an_error()
    {
        var cls = JniEnv.FindClass(ClassName);
        // The name exists, but with two floats, so asking for two ints finds nothing.
        Assert.True(JniEnv.GetStaticMethodId(cls, "shake", "(II)V").IsNull);
        Assert.Equal("java/lang/NoSuchMethodError", JniEnv.ExceptionOccurred()!.ClassName);
        JniEnv.ExceptionClear();
        Assert.False(JniEnv.GetStaticMethodId(cls, "shake", "(FF)V").IsNull);
    }

    [Fact]
    public void Typed_static_fields_read_and_write_both_ways_and_a_mismatched_accessor_throws()
    {
        var cls = JniEnv.FindClass(ClassName);
        var count = JniEnv.GetStaticFieldId(cls, "sCount", "I");
        var speed = JniEnv.GetStaticFieldId(cls, "sSpeed", "F");
        var on = JniEnv.GetStaticFieldId(cls, "sOn", "Z");
        var name = JniEnv.GetStaticFieldId(cls, "sName", "Ljava/lang/String;");

        // Written through JniEnv and read on the host side; the lines after the first assertion go
        // the opposite way.
        JniEnv.SetStaticIntField(cls, count, -42);
        JniEnv.SetStaticFloatField(cls, speed, 0.75f);
        JniEnv.SetStaticBooleanField(cls, on, true);
        Assert.Equal((-42, 0.75f, true), (m_count.Int, m_speed.Float, m_on.Bool));

        m_speed.Float = -1.5f;
        Assert.Equal(-1.5f, JniEnv.GetStaticFloatField(cls, speed));
        // The string field hasn't been set yet, and an unset object reads as the null reference.
        Assert.True(JniEnv.GetStaticObjectField(cls, name).IsNull);
        m_name.Object = "/data/media";
        var s = JniEnv.GetStaticObjectField(cls, name);
        Assert.Equal("/data/media", JniEnv.GetStringUtfChars(s));
        // Reading an object field hands out a new local reference, which the caller deletes when
        // done.
        JniEnv.DeleteLocalRef(s);

        // The accessor must match the field's declared type: a float field isn't read as an int,
        // nor an int field written as a boolean.
        Assert.Throws<InvalidOperationException>(() => JniEnv.GetStaticIntField(cls, speed));
        Assert.Throws<InvalidOperationException>(() => JniEnv.SetStaticBooleanField(cls, count, true));
        // The host side checks types too: a field declared as a string refuses a boxed number.
        Assert.Throws<ArgumentException>(() => m_name.Object = 12);
    }

    [Fact]
    public void A_field_id_of_another_class_is_refused()
    {
        var other = new HostClass("com/example/Other");
        // Same name and signature as the field of the first class, so the owning class is all that
        // tells the two ids apart.
        other.AddField("sCount", "I");
        JniRegistry.Register(other);
        var a = JniEnv.FindClass(ClassName);
        var b = JniEnv.FindClass("com/example/Other");
        var idOfB = JniEnv.GetStaticFieldId(b, "sCount", "I");
        Assert.Throws<ArgumentException>(() => JniEnv.GetStaticIntField(a, idOfB));
    }

    [Fact]
    public void Static_methods_take_argument_arrays_and_a_throwing_host_method_leaves_an_exception_pending()
    {
        var cls = JniEnv.FindClass(ClassName);
        var shake = JniEnv.GetStaticMethodId(cls, "shake", "(FF)V");
        var args = new JniValue[2];
        args[0].Set(0.25f);
        args[1].Set(1f);
        JniEnv.CallStaticVoidMethod(cls, shake, args);
        Assert.Equal((0.25f, 1f), Assert.Single(m_calls));
        // The array's length must match the signature, which takes two floats; one argument is
        // refused before the host method runs.
        Assert.Throws<ArgumentException>(() => JniEnv.CallStaticVoidMethod(cls, shake, new JniValue[1]));
        // The arguments fit this time, but a void method can't be called through the int form.
        Assert.Throws<InvalidOperationException>(() => JniEnv.CallStaticIntMethod(cls, shake, args));

        m_count.Int = 3;
        var describe = JniEnv.GetStaticMethodId(cls, "describe", "()Ljava/lang/String;");
        var r = JniEnv.CallStaticObjectMethod(cls, describe, Array.Empty<JniValue>());
        Assert.Equal("n=3", JniEnv.GetStringUtfChars(r));
        JniEnv.DeleteLocalRef(r);

        var fail = JniEnv.GetStaticMethodId(cls, "fail", "()I");
        // The host's exception doesn't escape the call: the result is 0 and the exception waits as
        // pending, with the C# one inside it. A caller that looks at the result alone can't tell
        // this from a real 0.
        Assert.Equal(0, JniEnv.CallStaticIntMethod(cls, fail, default));
        var pending = JniEnv.ExceptionOccurred();
        Assert.NotNull(pending);
        Assert.Contains("host broke", pending!.Message);
        Assert.IsType<InvalidOperationException>(pending.InnerException);
        JniEnv.ExceptionClear();
    }

    /// <summary>
    /// A field signature names exactly one type. Void isn't a field type, a class name needs both
    /// its text and the closing semicolon, and two types in a row are too many.
    /// </summary>
    [Theory]
    [InlineData("I", true)]
    [InlineData("Ljava/lang/String;", true)]
    [InlineData("[[F", true)]
    [InlineData("V", false)]
    [InlineData("L;", false)]
    [InlineData("Ljava/lang/String", false)]
    [InlineData("II", false)]
    [InlineData("", false)]
    public void Field_signatures_are_checked(string signature, bool valid)
        => Assert.Equal(valid, JniSignature.IsFieldSignature(signature));

    /// <summary>
    /// A method signature is a closed parameter list followed by one return type. Void is allowed
    /// as the return type but not as a parameter.
    /// </summary>
    [Theory]
    [InlineData("()V", true)]
    [InlineData("(II)V", true)]
    [InlineData("(FF)V", true)]
    [InlineData("()Ljava/lang/String;", true)]
    [InlineData("(I[Ljava/lang/String;Z)J", true)]
    [InlineData("(V)V", false)]
    [InlineData("(I", false)]
    [InlineData("()", false)]
    [InlineData("I", false)]
    [InlineData("()VV", false)]
    public void Method_signatures_are_checked(string signature, bool valid)
        => Assert.Equal(valid, JniSignature.IsMethodSignature(signature));

    [Fact]
    public void Declaring_a_member_with_a_malformed_signature_or_twice_throws()
    {
        var c = new HostClass("com/example/Bad");
        Assert.Throws<ArgumentException>(() => c.AddField("sX", "int"));
        Assert.Throws<ArgumentException>(() => c.AddMethod("m", "(I)", _ => default));
        // The refused attempt with "int" didn't take the name, so a proper declaration still
        // works; the second one then counts as a duplicate.
        c.AddField("sX", "I");
        Assert.Throws<ArgumentException>(() => c.AddField("sX", "I"));
        // Class names are written with slashes, as JNI does, not with dots.
        Assert.Throws<ArgumentException>(() => new HostClass("com.example.Dotted"));
    }

    [Fact]
    public void Primitive_field_reads_and_writes_allocate_nothing()
    {
        var cls = JniEnv.FindClass(ClassName);
        var count = JniEnv.GetStaticFieldId(cls, "sCount", "I");
        var speed = JniEnv.GetStaticFieldId(cls, "sSpeed", "F");
        var on = JniEnv.GetStaticFieldId(cls, "sOn", "Z");
        var shake = JniEnv.GetStaticMethodId(cls, "shake", "(FF)V");
        var args = new JniValue[2];
        // Room for the 1001 entries to come, so that the list doesn't grow, and allocate, while
        // being measured.
        m_calls.Capacity = 2000;
        void Round(int i)
        {
            JniEnv.SetStaticIntField(cls, count, JniEnv.GetStaticIntField(cls, count) + i);
            JniEnv.SetStaticFloatField(cls, speed, JniEnv.GetStaticFloatField(cls, speed) + 1);
            JniEnv.SetStaticBooleanField(cls, on, !JniEnv.GetStaticBooleanField(cls, on));
            args[0].Set(i * 0.001f);
            JniEnv.CallStaticVoidMethod(cls, shake, args);
        }
        // A first round outside the measurement takes the one-time costs of first use.
        Round(0);
        // Counts this thread's allocations alone, so tests running on other threads don't disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first round and the 1000 measured ones, which shows that the calls really reached
        // the host method.
        Assert.Equal(1001, m_calls.Count);
    }
}

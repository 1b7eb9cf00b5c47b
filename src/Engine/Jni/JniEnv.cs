// The native interface as the runtime's native side sees it: find a class by name, hold it by local
// or global reference, look up static field and method IDs by name and type signature, read and write
// static fields by type, call static methods with argument arrays, and check and clear the pending
// exception.
//
// As in the real interface, a failed lookup returns a null reference or ID and leaves an exception
// pending (NoClassDefFoundError, NoSuchFieldError, NoSuchMethodError); so does a host method that
// throws. Using an ID with the wrong class, a field with the wrong typed accessor, a deleted reference
// or the wrong number or kinds of arguments is a programming error and throws at once. Typed reads and
// writes of primitive fields allocate nothing; calls allocate only what the host method does (and a
// local reference slot for an object result, reused once deleted).
namespace Engine.Jni;

/// <summary>The native interface: classes, references, fields, methods, pending exceptions.</summary>
public static class JniEnv
{
    // Reference table: slot 0 is never used (handle 0 is the null reference). Deleted slots are reused.
    static Slot[] s_slots = new Slot[64];
    static int s_used = 1;
    static int s_free = -1;
    static readonly object s_lock = new();
    [ThreadStatic] static JniException? s_pending;

    struct Slot
    {
        internal object? Target;
        internal JniRefKind Kind;
        internal int NextFree;
    }

    // --- Classes -------------------------------------------------------------------------------

    /// <summary>A local reference to the registered class of that name; the null reference and a pending NoClassDefFoundError when there is none.</summary>
    public static JniRef FindClass(string name)
    {
        var cls = name is null ? null : JniRegistry.Find(name);
        if (cls is null)
        {
            s_pending = new JniException("java/lang/NoClassDefFoundError", name ?? "null");
            return JniRef.Null;
        }
        return Add(cls, JniRefKind.Local);
    }

    // --- References ----------------------------------------------------------------------------

    /// <summary>A new global reference to what <paramref name="reference"/> refers to (null for null).</summary>
    public static JniRef NewGlobalRef(JniRef reference) => reference.IsNull ? JniRef.Null : Add(Resolve(reference), JniRefKind.Global);

    /// <summary>A new local reference to what <paramref name="reference"/> refers to (null for null).</summary>
    public static JniRef NewLocalRef(JniRef reference) => reference.IsNull ? JniRef.Null : Add(Resolve(reference), JniRefKind.Local);

    /// <summary>Deletes a local reference; deleting the null reference does nothing.</summary>
    public static void DeleteLocalRef(JniRef reference) => Delete(reference, JniRefKind.Local);

    /// <summary>Deletes a global reference; deleting the null reference does nothing.</summary>
    public static void DeleteGlobalRef(JniRef reference) => Delete(reference, JniRefKind.Global);

    /// <summary>The kind of a reference: local, global, or invalid (null or deleted).</summary>
    public static JniRefKind GetObjectRefType(JniRef reference)
    {
        var slots = s_slots;
        var h = reference.Handle;
        return h > 0 && h < slots.Length ? slots[h].Kind : JniRefKind.Invalid;
    }

    /// <summary>Whether two references refer to the same object (two null references do).</summary>
    public static bool IsSameObject(JniRef a, JniRef b)
    {
        var x = a.IsNull ? null : Resolve(a);
        var y = b.IsNull ? null : Resolve(b);
        return ReferenceEquals(x, y);
    }

    /// <summary>A new local reference to a new host string.</summary>
    public static JniRef NewStringUtf(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(text, JniRefKind.Local);
    }

    /// <summary>The text of a string reference.</summary>
    public static string GetStringUtfChars(JniRef reference)
    {
        if (reference.IsNull)
            throw new ArgumentNullException(nameof(reference), "the null reference is not a string");
        return Resolve(reference) as string ?? throw new ArgumentException("the reference is not a string", nameof(reference));
    }

    // --- Member IDs ----------------------------------------------------------------------------

    /// <summary>The ID of a static field by name and signature; a null ID and a pending NoSuchFieldError when the class has none such.</summary>
    public static JniFieldId GetStaticFieldId(JniRef cls, string name, string signature)
    {
        var c = Class(cls);
        var f = name is null || signature is null ? null : c.FindField(name, signature);
        if (f is null)
        {
            s_pending = new JniException("java/lang/NoSuchFieldError", "no static field " + name + " of type " + signature + " in class " + c.Name);
            return default;
        }
        return new JniFieldId(f);
    }

    /// <summary>The ID of a static method by name and signature; a null ID and a pending NoSuchMethodError when the class has none such.</summary>
    public static JniMethodId GetStaticMethodId(JniRef cls, string name, string signature)
    {
        var c = Class(cls);
        var m = name is null || signature is null ? null : c.FindMethod(name, signature);
        if (m is null)
        {
            s_pending = new JniException("java/lang/NoSuchMethodError", "no static method " + name + signature + " in class " + c.Name);
            return default;
        }
        return new JniMethodId(m);
    }

    // --- Static fields -------------------------------------------------------------------------

    /// <summary>Reads an "I" field.</summary>
    public static int GetStaticIntField(JniRef cls, JniFieldId field) => Field(cls, field, JniType.Int).Int;

    /// <summary>Writes an "I" field.</summary>
    public static void SetStaticIntField(JniRef cls, JniFieldId field, int value) => Field(cls, field, JniType.Int).Int = value;

    /// <summary>Reads an "F" field.</summary>
    public static float GetStaticFloatField(JniRef cls, JniFieldId field) => Field(cls, field, JniType.Float).Float;

    /// <summary>Writes an "F" field.</summary>
    public static void SetStaticFloatField(JniRef cls, JniFieldId field, float value) => Field(cls, field, JniType.Float).Float = value;

    /// <summary>Reads a "Z" field.</summary>
    public static bool GetStaticBooleanField(JniRef cls, JniFieldId field) => Field(cls, field, JniType.Boolean).Bool;

    /// <summary>Writes a "Z" field.</summary>
    public static void SetStaticBooleanField(JniRef cls, JniFieldId field, bool value) => Field(cls, field, JniType.Boolean).Bool = value;

    /// <summary>Reads a "J" field.</summary>
    public static long GetStaticLongField(JniRef cls, JniFieldId field) => Field(cls, field, JniType.Long).Long;

    /// <summary>Writes a "J" field.</summary>
    public static void SetStaticLongField(JniRef cls, JniFieldId field, long value) => Field(cls, field, JniType.Long).Long = value;

    /// <summary>Reads a "D" field.</summary>
    public static double GetStaticDoubleField(JniRef cls, JniFieldId field) => Field(cls, field, JniType.Double).Double;

    /// <summary>Writes a "D" field.</summary>
    public static void SetStaticDoubleField(JniRef cls, JniFieldId field, double value) => Field(cls, field, JniType.Double).Double = value;

    /// <summary>Reads a reference field: a new local reference to its value, or the null reference.</summary>
    public static JniRef GetStaticObjectField(JniRef cls, JniFieldId field)
    {
        var v = Field(cls, field, JniType.Object).Object;
        return v is null ? JniRef.Null : Add(v, JniRefKind.Local);
    }

    /// <summary>Writes a reference field (the null reference stores null).</summary>
    public static void SetStaticObjectField(JniRef cls, JniFieldId field, JniRef value)
        => Field(cls, field, JniType.Object).Object = value.IsNull ? null : Resolve(value);

    // --- Static methods ------------------------------------------------------------------------

    /// <summary>Calls a method that returns nothing.</summary>
    public static void CallStaticVoidMethod(JniRef cls, JniMethodId method, ReadOnlySpan<JniValue> args) => Call(cls, method, JniType.Void, args);

    /// <summary>Calls a method that returns "I".</summary>
    public static int CallStaticIntMethod(JniRef cls, JniMethodId method, ReadOnlySpan<JniValue> args) => Call(cls, method, JniType.Int, args).I;

    /// <summary>Calls a method that returns "F".</summary>
    public static float CallStaticFloatMethod(JniRef cls, JniMethodId method, ReadOnlySpan<JniValue> args) => Call(cls, method, JniType.Float, args).F;

    /// <summary>Calls a method that returns "Z".</summary>
    public static bool CallStaticBooleanMethod(JniRef cls, JniMethodId method, ReadOnlySpan<JniValue> args) => Call(cls, method, JniType.Boolean, args).Z;

    /// <summary>Calls a method that returns a reference: a new local reference to the result, or the null reference.</summary>
    public static JniRef CallStaticObjectMethod(JniRef cls, JniMethodId method, ReadOnlySpan<JniValue> args)
    {
        var r = Call(cls, method, JniType.Object, args).Object;
        return r is null ? JniRef.Null : Add(r, JniRefKind.Local);
    }

    // --- Pending exception ---------------------------------------------------------------------

    /// <summary>Whether an exception is pending on this thread.</summary>
    public static bool ExceptionCheck() => s_pending is not null;

    /// <summary>The pending exception of this thread, or null; it stays pending.</summary>
    public static JniException? ExceptionOccurred() => s_pending;

    /// <summary>Clears the pending exception of this thread.</summary>
    public static void ExceptionClear() => s_pending = null;

    /// <summary>Live references (local and global): a leak shows here.</summary>
    public static int LiveReferenceCount
    {
        get
        {
            lock (s_lock)
            {
                var n = 0;
                for (var i = 1; i < s_used; i++)
                    if (s_slots[i].Kind != JniRefKind.Invalid)
                        n++;
                return n;
            }
        }
    }

    // --- Internals -----------------------------------------------------------------------------

    internal static void ResetReferences()
    {
        lock (s_lock)
        {
            s_slots = new Slot[64];
            s_used = 1;
            s_free = -1;
        }
        s_pending = null;
    }

    static JniRef Add(object target, JniRefKind kind)
    {
        lock (s_lock)
        {
            int h;
            if (s_free > 0)
            {
                h = s_free;
                s_free = s_slots[h].NextFree;
            }
            else
            {
                if (s_used == s_slots.Length)
                {
                    var grown = new Slot[s_slots.Length * 2];
                    Array.Copy(s_slots, grown, s_slots.Length);
                    s_slots = grown;
                }
                h = s_used++;
            }
            s_slots[h] = new Slot { Target = target, Kind = kind, NextFree = -1 };
            return new JniRef(h);
        }
    }

    static void Delete(JniRef reference, JniRefKind kind)
    {
        if (reference.IsNull)
            return;
        lock (s_lock)
        {
            var h = reference.Handle;
            if (h <= 0 || h >= s_used || s_slots[h].Kind == JniRefKind.Invalid)
                throw new ArgumentException("reference " + h + " is not live (deleted twice?)", nameof(reference));
            if (s_slots[h].Kind != kind)
                throw new ArgumentException("reference " + h + " is a " + s_slots[h].Kind.ToString().ToLowerInvariant() + " reference, not a " + kind.ToString().ToLowerInvariant() + " one", nameof(reference));
            s_slots[h] = new Slot { Kind = JniRefKind.Invalid, NextFree = s_free };
            s_free = h;
        }
    }

    static object Resolve(JniRef reference)
    {
        var slots = s_slots;
        var h = reference.Handle;
        if (h <= 0 || h >= slots.Length || slots[h].Kind == JniRefKind.Invalid || slots[h].Target is null)
            throw new ArgumentException("reference " + h + " is not live", nameof(reference));
        return slots[h].Target!;
    }

    static HostClass Class(JniRef cls)
    {
        if (cls.IsNull)
            throw new ArgumentNullException(nameof(cls), "the class reference is null (was the class found?)");
        return Resolve(cls) as HostClass ?? throw new ArgumentException("the reference is not a class", nameof(cls));
    }

    static HostField Field(JniRef cls, JniFieldId id, JniType type)
    {
        var f = id.m_field ?? throw new ArgumentNullException(nameof(id), "the field ID is null (did its lookup fail?)");
        var c = Class(cls);
        if (!ReferenceEquals(f.Owner, c))
            throw new ArgumentException("field " + f + " does not belong to class " + c.Name, nameof(id));
        if (f.Type != type)
            throw new InvalidOperationException("field " + f + " is not of type " + type);
        return f;
    }

    static JniValue Call(JniRef cls, JniMethodId id, JniType returns, ReadOnlySpan<JniValue> args)
    {
        var m = id.m_method ?? throw new ArgumentNullException(nameof(id), "the method ID is null (did its lookup fail?)");
        var c = Class(cls);
        if (!ReferenceEquals(m.Owner, c))
            throw new ArgumentException("method " + m.Name + m.Signature + " does not belong to class " + c.Name, nameof(id));
        if (m.Returns != returns)
            throw new InvalidOperationException("method " + m.Name + m.Signature + " does not return " + returns);
        if (args.Length != m.Arguments.Length)
            throw new ArgumentException("method " + m.Name + m.Signature + " takes " + m.Arguments.Length + " arguments, not " + args.Length, nameof(args));
        try
        {
            return m.Body(args);
        }
        catch (Exception e)
        {
            s_pending = e as JniException ?? new JniException("java/lang/RuntimeException", e.GetType().Name + ": " + e.Message, e);
            return default;
        }
    }
}

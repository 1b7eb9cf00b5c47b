// The stored values of components as JSON: written by bundle writers, read back when content loads.
//
// What is stored: public instance fields and fields marked [Stored], declared below the engine's base
// classes; on the engine's own component types also their public read-write properties (their state
// lives behind properties), and likewise on the engine's own [Serializable] value types (particle
// modules, curves, gradients). Supported values: numbers, booleans, strings, enums (by name), vectors,
// quaternions, colours, rectangles, one-dimensional arrays, lists, nested [Serializable] classes and
// structs, and references to engine objects. A reference is {"$local": id} for an object of the same
// scene or template, {"$asset": name, "$bundle": bundle} for an asset ("$bundle" may be left out: the
// same bundle, then every open bundle, is searched), or null. Values that don't fit their member are
// skipped and reported; they never stop a load.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

namespace Engine.Content;

/// <summary>Reads and writes the stored values of components.</summary>
public static class ContentSerializer
{
    const int MaxDepth = 10;
    static readonly Dictionary<Type, StoredMember[]> s_members = new();
    static readonly JsonSerializerOptions s_indent = new() { WriteIndented = false };

    /// <summary>The stored values of a component as a JSON object text.</summary>
    public static string ToJson(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is MissingScript m)
            return m.StoredJson;
        return Write(component, new WriteContext(DefaultReference)).ToJsonString(s_indent);
    }

    /// <summary>
    /// Fills a component's stored values from a JSON object text (references resolve against the open
    /// bundles). Throws <see cref="FormatException"/> when the text is not a JSON object; values that
    /// don't fit are skipped and listed in the returned problems.
    /// </summary>
    public static IReadOnlyList<string> FromJson(Component component, string json)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(json);
        JsonObject obj;
        try
        {
            obj = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("stored values must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("stored values are not JSON: " + e.Message, e);
        }
        var ctx = new ReadContext(null, "(text)", _ => null);
        Read(component, obj, ctx);
        return ctx.Problems;
    }

    /// <summary>Every engine object a component's stored values refer to.</summary>
    internal static void CollectReferences(object target, HashSet<EngineObject> into)
    {
        foreach (var m in MembersOf(target.GetType()))
        {
            object? v;
            try { v = m.Get(target); } catch (Exception) { continue; }
            CollectValue(v, into, 0);
        }
    }

    internal static JsonObject Write(object target, WriteContext ctx)
    {
        var obj = new JsonObject();
        foreach (var m in MembersOf(target.GetType()))
        {
            object? v;
            try
            {
                v = m.Get(target);
            }
            catch (Exception)
            {
                continue;
            }
            obj[m.Name] = WriteValue(v, m.Type, ctx, 0);
        }
        return obj;
    }

    internal static void Read(object target, JsonObject obj, ReadContext ctx)
    {
        foreach (var m in MembersOf(target.GetType()))
        {
            if (!obj.TryGetPropertyValue(m.Name, out var node))
                continue;
            // A null for a text, a list or a stored class would leave code that never expects one (the
            // legacy format stores none) with a null: the member keeps its default instead.
            if (node is null && KeepsDefaultForNull(m.Type))
            {
                if (m.Get(target) is not null)
                    ctx.Problems.Add(target.GetType().Name + "." + m.Name + ": null where " + Article(m.Type) + " belongs; it keeps its default");
                continue;
            }
            try
            {
                var value = ReadValue(node, m.Type, ctx, 0);
                m.Set(target, value);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or InvalidOperationException or ArgumentException or JsonException or TargetInvocationException)
            {
                ctx.Problems.Add(target.GetType().Name + "." + m.Name + ": " + (e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message));
            }
        }
    }

    /// <summary>
    /// Fills a component's (or a stored object's) values from a record entry: the values of field table
    /// <paramref name="table"/> starting at <paramref name="start"/>, read straight from the entry's
    /// bytes in the members' order. The entry was checked whole when it was parsed.
    /// </summary>
    internal static void Read(object target, RecordLayout layout, ReadOnlySpan<byte> bytes, int start, int table, ReadContext ctx)
    {
        var r = new RecordReader(bytes, start);
        ReadFields(target, layout, ref r, table, ctx, 0, true);
    }

    // One object's fields, the reader left after them; with <paramref name="report"/> a value that
    // doesn't fit is a problem noted (a component's member), without it the caller's value fails (a
    // stored object inside a value). Members are set in their own order: where that is the order of the
    // table's keys (content written by the bundle writer), in one walk over the values; else each key's
    // place is found first.
    static void ReadFields(object target, RecordLayout layout, ref RecordReader r, int table, ReadContext ctx, int depth, bool report)
    {
        var type = target.GetType();
        var bind = layout.Binding(type, table);
        var members = bind.Members;
        var keys = bind.Keys;
        if (bind.InKeyOrder)
        {
            var byKey = bind.MemberOfKey;
            for (var k = 0; k < keys; k++)
            {
                // A key the component doesn't store, the commonest value of all, is one byte.
                if (r.PeekByte() == (byte)RecordKind.Absent)
                {
                    r.Byte();
                    continue;
                }
                var i = byKey[k];
                if (i < 0)
                    layout.Pass(ref r);
                // A number, flag or vector written into a field throws nothing: it needs no guard.
                else if (!members[i].IsField || depth + 1 > MaxDepth || !members[i].TryRead(target, layout, ref r))
                    ReadMember(target, type, members[i], layout, ref r, ctx, depth, report);
            }
            return;
        }
        // Where each key's value begins: one walk over the values (checked whole when the entry was
        // parsed), then members in their own order.
        Span<int> at = keys <= 64 ? stackalloc int[keys] : new int[keys];
        var end = r;
        for (var k = 0; k < keys; k++)
        {
            at[k] = end.Position;
            layout.Pass(ref end);
        }
        var slots = bind.Slots;
        for (var i = 0; i < members.Length; i++)
        {
            if (slots[i] < 0)
                continue;
            var value = r.At(at[slots[i]]);
            ReadMember(target, type, members[i], layout, ref value, ctx, depth, report);
        }
        r = end;
    }

    // One member's value, the reader left after it (also when the value doesn't fit).
    static void ReadMember(object target, Type type, StoredMember m, RecordLayout layout, ref RecordReader r, ReadContext ctx, int depth, bool report)
    {
        var kind = (RecordKind)r.PeekByte();
        if (kind == RecordKind.Absent)
        {
            r.Byte();
            return;
        }
        var shape = m.Shape;
        if (kind == RecordKind.Null && shape.KeepsDefaultForNull)
        {
            r.Byte();
            if (report && m.Get(target) is not null)
                ctx.Problems.Add(type.Name + "." + m.Name + ": null where " + Article(m.Type) + " belongs; it keeps its default");
            return;
        }
        if (!report)
        {
            // A number, flag or vector goes straight into the member (nested no deeper than any value).
            if (depth + 1 > MaxDepth || !m.TryRead(target, layout, ref r))
                m.Set(target, ReadValue(layout, ref r, shape, ctx, depth + 1));
            return;
        }
        var start = r;
        try
        {
            if (!m.TryRead(target, layout, ref r))
                m.Set(target, ReadValue(layout, ref r, shape, ctx, 0));
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or InvalidOperationException or ArgumentException or JsonException or TargetInvocationException)
        {
            ctx.Problems.Add(type.Name + "." + m.Name + ": " + (e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message));
            // The value may have been left part read: the next one starts after the whole of it.
            r = start;
            layout.Pass(ref r);
        }
    }

    // One value of a record as a member's type (its shape, worked out once per type). The kinds content
    // holds for each shape are read here; anything else (a number as text, an enum by number, a
    // reference written out as an object) goes through the JSON reader, so it means what it meant in a
    // JSON document.
    // The reader is left after the value.
    static object? ReadValue(RecordLayout layout, ref RecordReader r, ValueShape shape, ReadContext ctx, int depth)
    {
        if (depth > MaxDepth)
            throw new FormatException("values nest too deeply");
        var type = shape.Type;
        var start = r;
        var kind = r.Kind();
        switch (kind)
        {
            case RecordKind.Null:
                if (type.IsValueType)
                    throw new FormatException("null for a " + type.Name);
                return null;
            case RecordKind.Text when shape.Kind == ShapeKind.Text:
                return layout.Strings[r.Index(layout.Strings.Length, "string")];
            case RecordKind.True or RecordKind.False when shape.Kind == ShapeKind.Bool:
                return kind == RecordKind.True ? s_true : s_false;
            case RecordKind.Integer or RecordKind.Float32 or RecordKind.Float64 when shape.Kind == ShapeKind.Float:
                return kind switch { RecordKind.Integer => (float)r.SignedLong(), RecordKind.Float32 => r.Float(), _ => (float)r.Double() };
            case RecordKind.Integer or RecordKind.Float32 or RecordKind.Float64 when shape.Kind == ShapeKind.Double:
                return kind switch { RecordKind.Integer => (double)r.SignedLong(), RecordKind.Float32 => AsDouble(r.Float()), _ => r.Double() };
            case RecordKind.NumberText when shape.Kind is ShapeKind.Float or ShapeKind.Double:
            {
                // A number's text (checked to be a JSON number when the entry was parsed) that a float
                // doesn't hold exactly: the same correctly rounded value the JSON reader gives. One
                // out of a double's range takes the JSON reader's way, which refuses it.
                var text = layout.Strings[r.Index(layout.Strings.Length, "string")];
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
                    return shape.Kind == ShapeKind.Float ? (object)(float)d : d;
                break;
            }
            case RecordKind.Integer when shape.Kind == ShapeKind.Integer:
                return Integer(r.SignedLong(), type, shape.Code);
            case RecordKind.Integer when shape.Kind == ShapeKind.Enum:
                return Enum.ToObject(type, Integer(r.SignedLong(), shape.Underlying!, shape.Code));
            case RecordKind.Text when shape.Kind == ShapeKind.Enum:
                return shape.EnumByName(layout.Strings[r.Index(layout.Strings.Length, "string")]);
            case RecordKind.Floats when shape.Kind == ShapeKind.Floats:
            {
                var n = r.Count("floats", 4);
                var want = shape.Width;
                if (n != want)
                    throw new FormatException("expected " + want + " numbers, got " + n);
                Span<float> f = stackalloc float[4];
                for (var i = 0; i < n; i++)
                    f[i] = r.Float();
                if (type == typeof(Vector2)) return new Vector2(f[0], f[1]);
                if (type == typeof(Vector3)) return new Vector3(f[0], f[1], f[2]);
                if (type == typeof(Vector4)) return new Vector4(f[0], f[1], f[2], f[3]);
                if (type == typeof(Quaternion)) return new Quaternion(f[0], f[1], f[2], f[3]);
                if (type == typeof(Color)) return new Color(f[0], f[1], f[2], f[3]);
                return new Rect(f[0], f[1], f[2], f[3]);
            }
            case RecordKind.Floats when shape.Kind == ShapeKind.Color32:
            {
                var n = r.Count("floats", 4);
                if (n != 4)
                    throw new FormatException("expected 4 numbers, got " + n);
                return new Color32(checked((byte)r.Float()), checked((byte)r.Float()), checked((byte)r.Float()), checked((byte)r.Float()));
            }
            case RecordKind.Local when shape.Kind == ShapeKind.Reference:
                return ctx.ResolveLocal(r.Id(), type);
            case RecordKind.Asset when shape.Kind == ShapeKind.Reference:
            {
                var asset = layout.Strings[r.Index(layout.Strings.Length, "string")];
                var bundle = r.Index(layout.Strings.Length + 1, "string");
                return ctx.ResolveAsset(asset, bundle == 0 ? null : layout.Strings[bundle - 1], type);
            }
            case RecordKind.List or RecordKind.Floats when shape.Kind == ShapeKind.List:
            {
                var n = kind == RecordKind.Floats ? r.Count("floats", 4) : r.Count("list items");
                if (n > 1_000_000)
                    throw new FormatException("list too long");
                var item = shape.Element!;
                var et = item.Type;
                if (kind == RecordKind.Floats && shape.IsArray && et == typeof(float))
                {
                    // Packed floats into a float array: the common list of numbers, read without a box each.
                    var floats = new float[n];
                    for (var i = 0; i < n; i++)
                        floats[i] = r.Float();
                    return floats;
                }
                if (kind == RecordKind.List && shape.IsArray && depth < MaxDepth && TypedArray(layout, ref r, et, n) is { } typed)
                    return typed;
                IList result = shape.IsArray ? Array.CreateInstanceFromArrayType(type, n) : (IList)Activator.CreateInstance(type)!;
                // An array of references takes each item as an array of objects does (the same check of
                // the item's type), without the list interface's way through the array's element type.
                var references = shape.IsArray && !et.IsValueType ? (object?[])result : null;
                for (var i = 0; i < n; i++)
                {
                    object? value;
                    if (kind == RecordKind.Floats)
                    {
                        var f = r.Float();
                        // A list of numbers that floats hold exactly: for a list of integers, each is the
                        // integer it was written as.
                        value = item.Kind == ShapeKind.Float ? f
                            : item.Kind == ShapeKind.Double ? AsDouble(f)
                            : et.IsPrimitive && et != typeof(char) && et != typeof(bool) ? Convert.ChangeType((decimal)(double)f, et, CultureInfo.InvariantCulture)
                            : ReadValue(JsonNode.Parse(f.ToString("R", CultureInfo.InvariantCulture)), et, ctx, depth + 1);
                    }
                    else
                    {
                        if (r.PeekKind() == RecordKind.Null && item.KeepsDefaultForNull)
                            throw new FormatException("item " + i + " is null where " + Article(et) + " belongs");
                        value = ReadValue(layout, ref r, item, ctx, depth + 1);
                    }
                    if (references is not null && (value is null || value.GetType() == et || et.IsInstanceOfType(value))) references[i] = value;
                    else if (shape.IsArray) result[i] = value;
                    else result.Add(value);
                }
                return result;
            }
            case RecordKind.Object when shape.Kind == ShapeKind.Stored:
            {
                var table = r.Index(layout.Tables.Length, "field table");
                var target = Activator.CreateInstance(type)!;
                ReadFields(target, layout, ref r, table, ctx, depth, false);
                return target;
            }
        }
        r = start;
        return ReadValue(layout.ToJson(ref r, 0), type, ctx, depth);
    }

    /// <summary>
    /// A record's 32-bit float for a double member. The writer stores a number as a float only where the
    /// float's shortest text is the number's own text, so the double is that text's, as the JSON reader
    /// reads it (0.1 stays 0.1, not the float's 0.10000000149011612).
    /// </summary>
    internal static double AsDouble(float f) => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);

    // The items of an array of texts, integers or vectors read straight into an array of its type, with
    // no box an item; null (the reader where it was) where an item is of another kind than such an
    // array's items are in content, for the general way to read (or refuse) as before.
    static Array? TypedArray(RecordLayout layout, ref RecordReader r, Type et, int n)
    {
        var start = r;
        var strings = layout.Strings;
        if (et == typeof(string))
        {
            var texts = new string[n];
            for (var i = 0; i < n; i++)
            {
                if (r.PeekKind() != RecordKind.Text)
                    return Refused(ref r, start);
                r.Byte();
                texts[i] = strings[r.Index(strings.Length, "string")];
            }
            return texts;
        }
        if (et == typeof(int))
        {
            var ints = new int[n];
            for (var i = 0; i < n; i++)
            {
                if (r.PeekKind() != RecordKind.Integer)
                    return Refused(ref r, start);
                r.Byte();
                var v = r.SignedLong();
                if (v is < int.MinValue or > int.MaxValue)
                    return Refused(ref r, start);
                ints[i] = (int)v;
            }
            return ints;
        }
        if (et == typeof(Color32))
        {
            // Four numbers an item, each a byte as the general way's checked conversion takes it
            // (anything else is refused there, with its message).
            var colors = new Color32[n];
            for (var i = 0; i < n; i++)
            {
                if (r.PeekKind() != RecordKind.Floats)
                    return Refused(ref r, start);
                r.Byte();
                if (r.Count("floats", 4) != 4)
                    return Refused(ref r, start);
                float cr = r.Float(), cg = r.Float(), cb = r.Float(), ca = r.Float();
                if (!IsByte(cr) || !IsByte(cg) || !IsByte(cb) || !IsByte(ca))
                    return Refused(ref r, start);
                colors[i] = new Color32((byte)cr, (byte)cg, (byte)cb, (byte)ca);
            }
            return colors;
        }
        var width = et == typeof(Vector2) ? 2 : et == typeof(Vector3) ? 3
            : et == typeof(Vector4) || et == typeof(Quaternion) || et == typeof(Color) || et == typeof(Rect) ? 4 : 0;
        if (width == 0)
            return null;
        var items = et == typeof(Vector2) ? new Vector2[n] : et == typeof(Vector3) ? new Vector3[n] : et == typeof(Vector4) ? new Vector4[n]
            : et == typeof(Quaternion) ? new Quaternion[n] : et == typeof(Color) ? new Color[n] : (Array)new Rect[n];
        Span<float> f = stackalloc float[4];
        for (var i = 0; i < n; i++)
        {
            if (r.PeekKind() != RecordKind.Floats)
                return Refused(ref r, start);
            r.Byte();
            if (r.Count("floats", 4) != width)
                return Refused(ref r, start);
            for (var k = 0; k < width; k++)
                f[k] = r.Float();
            switch (items)
            {
                case Vector2[] v2: v2[i] = new Vector2(f[0], f[1]); break;
                case Vector3[] v3: v3[i] = new Vector3(f[0], f[1], f[2]); break;
                case Vector4[] v4: v4[i] = new Vector4(f[0], f[1], f[2], f[3]); break;
                case Quaternion[] q: q[i] = new Quaternion(f[0], f[1], f[2], f[3]); break;
                case Color[] c: c[i] = new Color(f[0], f[1], f[2], f[3]); break;
                case Rect[] rc: rc[i] = new Rect(f[0], f[1], f[2], f[3]); break;
            }
        }
        return items;
    }

    // Whether a checked conversion of the float to a byte holds (it truncates towards zero).
    static bool IsByte(float f) => f > -1f && f < 256f;

    static Array? Refused(ref RecordReader r, RecordReader start)
    {
        r = start;
        return null;
    }

    static readonly object s_true = true;
    static readonly object s_false = false;

    // An integer as a member's integral type: a plain conversion where it fits, else the framework's
    // own conversion for its overflow error.
    static object Integer(long v, Type type, TypeCode code)
    {
        switch (code)
        {
            case TypeCode.Int32 when v is >= int.MinValue and <= int.MaxValue: return (int)v;
            case TypeCode.Int64: return v;
            case TypeCode.Int16 when v is >= short.MinValue and <= short.MaxValue: return (short)v;
            case TypeCode.Byte when v is >= byte.MinValue and <= byte.MaxValue: return (byte)v;
            case TypeCode.SByte when v is >= sbyte.MinValue and <= sbyte.MaxValue: return (sbyte)v;
            case TypeCode.UInt16 when v is >= ushort.MinValue and <= ushort.MaxValue: return (ushort)v;
            case TypeCode.UInt32 when v is >= uint.MinValue and <= uint.MaxValue: return (uint)v;
            case TypeCode.UInt64 when v >= 0: return (ulong)v;
        }
        return Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
    }

    internal static StoredMember[] MembersOf(Type type)
    {
        lock (s_members)
        {
            if (s_members.TryGetValue(type, out var cached))
                return cached;
            var list = new List<StoredMember>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var engineAsm = typeof(EngineObject).Assembly;
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var stored = f.IsDefined(typeof(StoredAttribute), true);
                    if (!(f.IsPublic || stored) || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
                        continue;
                    if (!IsSupported(f.FieldType, 0) || !names.Add(f.Name))
                        continue;
                    list.Add(new StoredMember(f.Name, f.FieldType, f, null));
                }
                var component = typeof(Component).IsAssignableFrom(t);
                if (t.Assembly != engineAsm || !(component || t.IsDefined(typeof(SerializableAttribute), false)))
                    continue;
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true })
                        continue;
                    if ((component && p.Name is "Name" or "HideFlags" or "Enabled") || !IsSupported(p.PropertyType, 0) || !names.Add(p.Name))
                        continue;
                    list.Add(new StoredMember(p.Name, p.PropertyType, null, p));
                }
            }
            var arr = list.ToArray();
            s_members[type] = arr;
            return arr;
        }
    }

    static bool IsSupported(Type t, int depth)
    {
        if (depth > MaxDepth)
            return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect))
            return true;
        if (typeof(EngineObject).IsAssignableFrom(t))
            return true;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!, depth + 1);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return IsSupported(t.GetGenericArguments()[0], depth + 1);
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters)
            return false;
        return t.IsDefined(typeof(SerializableAttribute), false) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);
    }

    static JsonNode? WriteValue(object? v, Type type, WriteContext ctx, int depth)
    {
        if (v is null)
            return null;
        switch (v)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case float f: return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));
            case double d: return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
            case Enum e: return JsonValue.Create(e.ToString());
            case Vector2 v2: return Floats(v2.X, v2.Y);
            case Vector3 v3: return Floats(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Floats(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return Floats(q.X, q.Y, q.Z, q.W);
            case Color c: return Floats(c.R, c.G, c.B, c.A);
            case Color32 c32: return new JsonArray(c32.R, c32.G, c32.B, c32.A);
            case Rect r: return Floats(r.X, r.Y, r.Width, r.Height);
            case EngineObject eo: return eo.IsDestroyed ? null : ctx.Reference(eo);
        }
        var t = v.GetType();
        if (t.IsPrimitive || v is decimal)
            return JsonValue.Create(Convert.ToDecimal(v, CultureInfo.InvariantCulture));
        if (depth > MaxDepth)
            return null;
        if (v is IList list && (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var arr = new JsonArray();
            foreach (var item in list)
                arr.Add(WriteValue(item, et, ctx, depth + 1));
            return arr;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false))
        {
            var obj = new JsonObject();
            foreach (var m in MembersOf(t))
                obj[m.Name] = WriteValue(m.Get(v), m.Type, ctx, depth + 1);
            return obj;
        }
        return null;
    }

    static object? ReadValue(JsonNode? node, Type type, ReadContext ctx, int depth)
    {
        if (depth > MaxDepth)
            throw new FormatException("values nest too deeply");
        if (node is null)
        {
            if (type.IsValueType)
                throw new FormatException("null for a " + type.Name);
            return null;
        }
        if (type == typeof(string))
            return node.GetValue<string>();
        if (type == typeof(bool))
            return node.GetValue<bool>();
        if (type.IsEnum)
        {
            if (node.GetValueKind() == JsonValueKind.String)
            {
                var name = node.GetValue<string>();
                if (!Enum.TryParse(type, name, false, out var parsed) || (!Enum.IsDefined(type, parsed!) && !type.IsDefined(typeof(FlagsAttribute), false)))
                    throw new FormatException("'" + name + "' is not a " + type.Name);
                return parsed;
            }
            return Enum.ToObject(type, Convert.ChangeType(Number(node), Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture));
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (type == typeof(float) || type == typeof(double))
            {
                var d = node.GetValueKind() == JsonValueKind.String
                    ? double.Parse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
                    : node.GetValue<double>();
                return type == typeof(float) ? (object)(float)d : d;
            }
            if (type == typeof(char))
                return node.GetValue<string>() is { Length: 1 } cs ? cs[0] : throw new FormatException("a char is a one-letter string");
            return Convert.ChangeType(Number(node), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2)) { var f = Floats(node, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(node, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) { var f = Floats(node, 4); return new Color(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(node, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color32))
        {
            var f = Floats(node, 4);
            return new Color32(checked((byte)f[0]), checked((byte)f[1]), checked((byte)f[2]), checked((byte)f[3]));
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
            return ctx.Resolve(node, type);
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var arr = node as JsonArray ?? throw new FormatException("expected a list for a " + type.Name);
            if (arr.Count > 1_000_000)
                throw new FormatException("list too long");
            var et = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            IList result = type.IsArray ? Array.CreateInstance(et, arr.Count) : (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < arr.Count; i++)
            {
                if (arr[i] is null && KeepsDefaultForNull(et))
                    throw new FormatException("item " + i + " is null where " + Article(et) + " belongs");
                var item = ReadValue(arr[i], et, ctx, depth + 1);
                if (type.IsArray) result[i] = item; else result.Add(item);
            }
            return result;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            var obj = node as JsonObject ?? throw new FormatException("expected an object for a " + type.Name);
            var target = Activator.CreateInstance(type)!;
            foreach (var m in MembersOf(type))
                if (obj.TryGetPropertyValue(m.Name, out var child) && !(child is null && KeepsDefaultForNull(m.Type)))
                    m.Set(target, ReadValue(child, m.Type, ctx, depth + 1));
            return target;
        }
        throw new FormatException("values of type " + type.Name + " aren't stored");
    }

    static void CollectValue(object? v, HashSet<EngineObject> into, int depth)
    {
        switch (v)
        {
            case null:
            case string:
                return;
            case EngineObject eo:
                if (!eo.IsDestroyed)
                    into.Add(eo);
                return;
        }
        if (depth > MaxDepth)
            return;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum)
            return;
        if (v is IList list && (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            if (et.IsPrimitive || et.IsEnum || et == typeof(string))
                return;
            foreach (var item in list)
                CollectValue(item, into, depth + 1);
            return;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false))
            foreach (var m in MembersOf(t))
                CollectValue(m.Get(v), into, depth + 1);
    }

    // Texts, lists and stored classes are never null in content; a reference to an engine object may be.
    static bool KeepsDefaultForNull(Type type) => !type.IsValueType && !typeof(EngineObject).IsAssignableFrom(type);

    static string Article(Type type) => type == typeof(string) ? "a text" : type.IsArray || type.IsGenericType ? "a list" : "a " + type.Name;

    static decimal Number(JsonNode node) => node.GetValue<decimal>();

    static float[] Floats(JsonNode node, int n)
    {
        var arr = node as JsonArray ?? throw new FormatException("expected a list of " + n + " numbers");
        if (arr.Count != n)
            throw new FormatException("expected " + n + " numbers, got " + arr.Count);
        var f = new float[n];
        for (var i = 0; i < n; i++)
            f[i] = arr[i] is { } x ? (x.GetValueKind() == JsonValueKind.String ? float.Parse(x.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture) : x.GetValue<float>()) : throw new FormatException("null in a list of numbers");
        return f;
    }

    static JsonArray Floats(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture)));
        return a;
    }

    static JsonNode? DefaultReference(EngineObject eo)
    {
        var origin = Bundle.OriginOf(eo);
        return origin is null ? null : AssetReference(origin.Value.Asset, origin.Value.Bundle);
    }

    internal static JsonObject AssetReference(string asset, string? bundle)
    {
        var o = new JsonObject { ["$asset"] = asset };
        if (bundle is not null)
            o["$bundle"] = bundle;
        return o;
    }

    internal static JsonObject LocalReference(int id) => new() { ["$local"] = id };
}

/// <summary>
/// One stored field or property. A value read from a record is written straight into the member where
/// its type allows: a field of a number, a flag or a vector type at its place in the object (found
/// once a field), a property through its setter called directly (a non-virtual one, of the engine's
/// own types: the game's stored members are fields). Either way no box is made for the value and no
/// reflection runs for it; every other member is set through reflection. A setter called directly that
/// throws is reported as reflection reports it.
/// </summary>
internal sealed unsafe class StoredMember
{
    readonly FieldInfo? m_field;
    readonly PropertyInfo? m_property;
    // How a value is written without reflection (None: through reflection).
    readonly Direct m_direct;
    // A field's place from the start of its object's data (or its box's), found at the first write
    // (-1: not yet).
    int m_offset = -1;
    // A property's setter (a non-virtual instance method), called with the target as its first
    // argument: the object, or for a stored struct the struct inside its box.
    readonly IntPtr m_setter;
    readonly bool m_inBox;

    internal enum Direct : byte { None, Float, Double, Int32, Bool, Vector2, Vector3, Vector4, Quaternion, Color, Rect, Object, Enum32, Curve, Gradient }

    internal StoredMember(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        Type = type;
        m_field = field;
        m_property = property;
        Shape = ValueShape.Of(type);
        var direct = DirectOf(type);
        if (field is not null)
        {
            // A reference is stored through a typed reference to an object, which takes the write
            // barrier; an int enum's field is its integer. (A particle curve's or gradient's field, a
            // struct with references, goes through reflection.)
            if (direct is not (Direct.Curve or Direct.Gradient))
                m_direct = direct;
        }
        else if (property!.SetMethod is { IsStatic: false } set && set.DeclaringType is { ContainsGenericParameters: false } owner
                 && (!set.IsVirtual || set.IsFinal || owner.IsSealed || owner.IsValueType))
        {
            m_direct = direct;
            m_setter = set.MethodHandle.GetFunctionPointer();
            m_inBox = owner.IsValueType;
        }
    }

    static Direct DirectOf(Type type)
    {
        if (type == typeof(float)) return Direct.Float;
        if (type == typeof(double)) return Direct.Double;
        if (type == typeof(int)) return Direct.Int32;
        if (type == typeof(bool)) return Direct.Bool;
        if (type == typeof(Vector2)) return Direct.Vector2;
        if (type == typeof(Vector3)) return Direct.Vector3;
        if (type == typeof(Vector4)) return Direct.Vector4;
        if (type == typeof(Quaternion)) return Direct.Quaternion;
        if (type == typeof(Color)) return Direct.Color;
        if (type == typeof(Rect)) return Direct.Rect;
        if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int)) return Direct.Enum32;
        // The particle modules' curves and gradients: their setters take them by value.
        if (type == typeof(Particles.MinMaxCurve)) return Direct.Curve;
        if (type == typeof(Particles.MinMaxGradient)) return Direct.Gradient;
        return type.IsValueType ? Direct.None : Direct.Object;
    }

    internal string Name { get; }
    internal Type Type { get; }
    /// <summary>Whether the member is a field (a direct write into it throws nothing).</summary>
    internal bool IsField => m_field is not null;
    /// <summary>What the member's type is for the record reader, worked out once.</summary>
    internal ValueShape Shape { get; }

    internal object? Get(object target) => m_field is not null ? m_field.GetValue(target) : m_property!.GetValue(target);

    internal void Set(object target, object? value)
    {
        if (m_direct == Direct.Curve && value is Particles.MinMaxCurve curve)
        {
            Write(target, curve);
            return;
        }
        if (m_direct == Direct.Gradient && value is Particles.MinMaxGradient gradient)
        {
            Write(target, gradient);
            return;
        }
        if (m_direct == Direct.Object)
        {
            // The member takes its own type: anything else goes to reflection, which refuses it. A
            // field's place is found with the first value that isn't null.
            if (value is null || value.GetType() == Type || Type.IsInstanceOfType(value))
            {
                if (m_field is null)
                {
                    Call(target, value);
                    return;
                }
                if (m_offset >= 0 || (value is not null && FindReference(target, value)))
                {
                    Unsafe.As<byte, object?>(ref Place(target)) = value;
                    return;
                }
            }
        }
        if (m_field is not null)
            m_field.SetValue(target, value);
        else
            m_property!.SetValue(target, value);
    }

    /// <summary>
    /// Reads the value at the reader into the member without a box where the member's type and the
    /// value's kind allow it (true, the reader after the value); false, the reader where it was, when
    /// the value goes the general way.
    /// </summary>
    internal bool TryRead(object target, RecordLayout layout, ref RecordReader r)
    {
        var kind = (RecordKind)r.PeekByte();
        switch (m_direct)
        {
            case Direct.Float when kind is RecordKind.Integer or RecordKind.Float32 or RecordKind.Float64:
                r.Byte();
                Write(target, kind switch { RecordKind.Integer => (float)r.SignedLong(), RecordKind.Float32 => r.Float(), _ => (float)r.Double() });
                return true;
            case Direct.Double when kind is RecordKind.Integer or RecordKind.Float32 or RecordKind.Float64:
                r.Byte();
                Write(target, kind switch { RecordKind.Integer => (double)r.SignedLong(), RecordKind.Float32 => ContentSerializer.AsDouble(r.Float()), _ => r.Double() });
                return true;
            case Direct.Int32 or Direct.Enum32 when kind == RecordKind.Integer:
            {
                var start = r;
                r.Byte();
                var v = r.SignedLong();
                if (v is < int.MinValue or > int.MaxValue)
                {
                    // The general way gives the overflow its usual message.
                    r = start;
                    return false;
                }
                Write(target, (int)v);
                return true;
            }
            case Direct.Enum32 when kind == RecordKind.Text:
            {
                // By name (each name parsed once a type); the setter takes the enum as its integer.
                var start = r;
                r.Byte();
                var strings = layout.Strings;
                var name = strings[r.Index(strings.Length, "string")];
                if (!Shape.TryEnumByName(name, out var value))
                {
                    r = start;
                    return false;
                }
                Write(target, (int)value);
                return true;
            }
            case Direct.Bool when kind is RecordKind.True or RecordKind.False:
                r.Byte();
                Write(target, kind == RecordKind.True);
                return true;
            case Direct.Vector2 or Direct.Vector3 or Direct.Vector4 or Direct.Quaternion or Direct.Color or Direct.Rect when kind == RecordKind.Floats:
            {
                var start = r;
                r.Byte();
                var n = r.Count("floats", 4);
                if (n != (m_direct switch { Direct.Vector2 => 2, Direct.Vector3 => 3, _ => 4 }))
                {
                    r = start;
                    return false;
                }
                var x = r.Float();
                var y = r.Float();
                switch (m_direct)
                {
                    case Direct.Vector2: Write(target, new Vector2(x, y)); break;
                    case Direct.Vector3: Write(target, new Vector3(x, y, r.Float())); break;
                    default:
                    {
                        var z = r.Float();
                        var w = r.Float();
                        switch (m_direct)
                        {
                            case Direct.Vector4: Write(target, new Vector4(x, y, z, w)); break;
                            case Direct.Quaternion: Write(target, new Quaternion(x, y, z, w)); break;
                            case Direct.Color: Write(target, new Color(x, y, z, w)); break;
                            default: Write(target, new Rect(x, y, z, w)); break;
                        }
                        break;
                    }
                }
                return true;
            }
        }
        return false;
    }

    // The field's value in its object (the offset found at the first write).
    ref byte Place(object target)
    {
        var offset = m_offset;
        if (offset < 0)
            m_offset = offset = OffsetOf(target);
        return ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(target).Data, (nint)offset);
    }

    // Where the field lies in objects of the target's type: written once through reflection into an
    // empty object of that type (all its bytes zero, no constructor run, never finalized), with a value
    // whose first byte is not zero, the first byte no longer zero is the field's first.
    int OffsetOf(object target)
    {
        var probe = Probe(target);
        var mark = BitConverter.Int32BitsToSingle(0x3F800001);
        m_field!.SetValue(probe, m_direct switch
        {
            Direct.Float => mark,
            Direct.Double => BitConverter.Int64BitsToDouble(0x3FF0000000000001),
            Direct.Int32 => 1,
            Direct.Enum32 => Enum.ToObject(Type, 1),
            Direct.Bool => true,
            Direct.Vector2 => new Vector2(mark, 0),
            Direct.Vector3 => new Vector3(mark, 0, 0),
            Direct.Vector4 => new Vector4(mark, 0, 0, 0),
            Direct.Quaternion => new Quaternion(mark, 0, 0, 0),
            Direct.Color => new Color(mark, 0, 0, 0),
            _ => (object)new Rect(mark, 0, 0, 0),
        });
        ref var data = ref Unsafe.As<RawData>(probe).Data;
        var offset = 0;
        while (Unsafe.Add(ref data, offset) == 0)
            offset++;
        return offset;
    }

    static object Probe(object target)
    {
        var probe = RuntimeHelpers.GetUninitializedObject(target.GetType());
        GC.SuppressFinalize(probe);
        return probe;
    }

    // A reference field's place, found with the first value to go into it (of the field's type): the
    // value written through reflection into an empty object of the target's type, where every other
    // field stays zero, so each pointer-sized slot read on the way is null until the value's. A
    // reference field always starts at a multiple of a pointer's size.
    bool FindReference(object target, object value)
    {
        var probe = Probe(target);
        m_field!.SetValue(probe, value);
        ref var data = ref Unsafe.As<RawData>(probe).Data;
        var offset = 0;
        while (!ReferenceEquals(Unsafe.As<byte, object?>(ref Unsafe.AddByteOffset(ref data, (nint)offset)), value))
            offset += IntPtr.Size;
        m_offset = offset;
        return true;
    }

    // An object seen as its data: the first field's place is the start of any object's fields.
    sealed class RawData
    {
        internal byte Data;
    }

    // One write each type: a field at its place, a property through its setter (what it throws goes
    // on wrapped, as reflection's call would give it). Non-generic, so each is compiled ahead of time
    // with the engine.
    void Call(object target, object? v)
    {
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, object?, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, object?, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, float v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, float>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, float, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, float, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, double v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, double>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, double, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, double, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, int v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, int>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, int, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, int, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, bool v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, bool>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, bool, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, bool, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, Vector2 v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, Vector2>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, Vector2, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, Vector2, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, Vector3 v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, Vector3>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, Vector3, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, Vector3, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, Vector4 v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, Vector4>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, Vector4, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, Vector4, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, Quaternion v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, Quaternion>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, Quaternion, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, Quaternion, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, Color v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, Color>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, Color, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, Color, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, Rect v)
    {
        if (m_field is not null)
        {
            Unsafe.As<byte, Rect>(ref Place(target)) = v;
            return;
        }
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, Rect, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, Rect, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    // A curve or a gradient, only ever through a property's setter.
    void Write(object target, Particles.MinMaxCurve v)
    {
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, Particles.MinMaxCurve, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, Particles.MinMaxCurve, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    void Write(object target, Particles.MinMaxGradient v)
    {
        try
        {
            if (m_inBox)
                ((delegate*<ref byte, Particles.MinMaxGradient, void>)m_setter)(ref Unsafe.As<RawData>(target).Data, v);
            else
                ((delegate*<object, Particles.MinMaxGradient, void>)m_setter)(target, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }
}

/// <summary>How a writer names the engine objects that stored values refer to.</summary>
internal sealed class WriteContext
{
    readonly Func<EngineObject, JsonNode?> m_reference;

    internal WriteContext(Func<EngineObject, JsonNode?> reference) => m_reference = reference;

    internal JsonNode? Reference(EngineObject eo) => m_reference(eo);
}

/// <summary>Where a reader finds the objects that stored values refer to, and where it notes problems.</summary>
internal sealed class ReadContext
{
    readonly Func<int, EngineObject?> m_local;

    internal ReadContext(Bundle? bundle, string entry, Func<int, EngineObject?> local)
    {
        Bundle = bundle;
        Entry = entry;
        m_local = local;
    }

    internal Bundle? Bundle { get; }
    internal string Entry { get; }
    // Made at the first problem: most reads have none.
    List<string>? m_problems;

    internal List<string> Problems => m_problems ??= new List<string>();

    /// <summary>The first problem noted, or null.</summary>
    internal string? FirstProblem => m_problems is { Count: > 0 } p ? p[0] : null;

    internal EngineObject? Resolve(JsonNode node, Type type)
    {
        var obj = node as JsonObject ?? throw new FormatException("a reference is an object");
        if (obj.TryGetPropertyValue("$local", out var local) && local is not null)
            return ResolveLocal(local.GetValue<int>(), type);
        if (obj.TryGetPropertyValue("$asset", out var asset) && asset is not null)
            return ResolveAsset(asset.GetValue<string>(), obj.TryGetPropertyValue("$bundle", out var b) && b is not null ? b.GetValue<string>() : null, type);
        throw new FormatException("a reference has $local or $asset");
    }

    /// <summary>An object, transform or component of the same document, by id.</summary>
    internal EngineObject? ResolveLocal(int id, Type type)
    {
        var found = m_local(id);
        if (found is SceneObject so && type != typeof(SceneObject) && typeof(Component).IsAssignableFrom(type))
            found = so.GetComponent(type);
        return Checked(found, type);
    }

    /// <summary>An asset of the same bundle or an open one (<paramref name="bundleName"/>: that bundle only).</summary>
    internal EngineObject? ResolveAsset(string name, string? bundleName, Type type)
    {
        // A document names most of its assets more than once (a sprite on several pictures, one
        // material on every effect): the same texts and type as a reference met before find its asset
        // again, while it lives.
        for (var i = 0; i < m_seenCount; i++)
        {
            ref var seen = ref m_seen![i];
            if (ReferenceEquals(seen.Name, name) && ReferenceEquals(seen.Bundle, bundleName) && ReferenceEquals(seen.Type, type) && !seen.Asset.IsDestroyed)
                return seen.Asset;
        }
        var found = BundleRegistry.ResolveAsset(Bundle, bundleName, name, type);
        if (found is null)
            Problems.Add("no asset '" + name + "'" + (bundleName is null ? "" : " in bundle '" + bundleName + "'") + " of type " + type.Name + " is open");
        var asset = Checked(found, type);
        if (asset is not null)
        {
            if (m_seen is null)
            {
                m_seen = t_spareSeen ?? new SeenAsset[SeenKept];
                t_spareSeen = null;
            }
            m_seen[m_seenNext] = new SeenAsset(name, bundleName, type, asset);
            m_seenNext = (m_seenNext + 1) % SeenKept;
            m_seenCount = Math.Max(m_seenCount, m_seenNext == 0 ? SeenKept : m_seenNext);
        }
        return asset;
    }

    // The assets found last, by the texts and type that named them: room the thread keeps for its next
    // reading once this one has reported (nothing holds an asset there after that).
    const int SeenKept = 16;
    [ThreadStatic] static SeenAsset[]? t_spareSeen;
    readonly record struct SeenAsset(string Name, string? Bundle, Type Type, EngineObject Asset);
    SeenAsset[]? m_seen;
    int m_seenCount;
    int m_seenNext;

    static EngineObject? Checked(EngineObject? found, Type type) =>
        found is not null && !type.IsInstanceOfType(found)
            ? throw new FormatException("the reference is a " + found.GetType().Name + ", not a " + type.Name)
            : found;

    internal void Report(string bundleName)
    {
        if (m_seen is { } seen)
        {
            Array.Clear(seen);
            t_spareSeen = seen;
            m_seen = null;
            m_seenCount = m_seenNext = 0;
        }
        if (m_problems is not { Count: > 0 } problems)
            return;
        var more = problems.Count > 1 ? " (and " + (problems.Count - 1) + " more)" : "";
        EngineLog.Warning(LogText.Escape("[Content] bundle '" + bundleName + "' entry '" + Entry + "': " + problems[0]) + more);
    }
}

/// <summary>What a stored member's type is, as the record reader tells types apart: worked out once a type.</summary>
internal enum ShapeKind
{
    Other,
    Text,
    Bool,
    Float,
    Double,
    /// <summary>A primitive integral type (not char or bool).</summary>
    Integer,
    Enum,
    /// <summary>A vector, quaternion, colour or rectangle: a fixed count of floats.</summary>
    Floats,
    Color32,
    /// <summary>An engine object.</summary>
    Reference,
    /// <summary>A one-dimensional array or a list.</summary>
    List,
    /// <summary>A [Serializable] class or struct read field by field.</summary>
    Stored,
}

/// <summary>A type as the record reader sees it, made once a type and kept.</summary>
internal sealed class ValueShape
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ValueShape> s_shapes = new();

    // Names of an enum type's values, parsed once each (the same checks as a parse at every read).
    System.Collections.Concurrent.ConcurrentDictionary<string, object>? m_enumNames;

    ValueShape(Type type)
    {
        Type = type;
        KeepsDefaultForNull = !type.IsValueType && !typeof(EngineObject).IsAssignableFrom(type);
        if (type == typeof(string)) Kind = ShapeKind.Text;
        else if (type == typeof(bool)) Kind = ShapeKind.Bool;
        else if (type == typeof(float)) Kind = ShapeKind.Float;
        else if (type == typeof(double)) Kind = ShapeKind.Double;
        else if (type.IsEnum)
        {
            Kind = ShapeKind.Enum;
            Underlying = Enum.GetUnderlyingType(type);
            Code = Type.GetTypeCode(Underlying);
        }
        else if (type.IsPrimitive && type != typeof(char))
        {
            Kind = ShapeKind.Integer;
            Code = Type.GetTypeCode(type);
        }
        else if (type == typeof(Vector2)) (Kind, Width) = (ShapeKind.Floats, 2);
        else if (type == typeof(Vector3)) (Kind, Width) = (ShapeKind.Floats, 3);
        else if (type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Rect)) (Kind, Width) = (ShapeKind.Floats, 4);
        else if (type == typeof(Color32)) Kind = ShapeKind.Color32;
        else if (typeof(EngineObject).IsAssignableFrom(type)) Kind = ShapeKind.Reference;
        else if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            Kind = ShapeKind.List;
            IsArray = type.IsArray;
        }
        else if (type.IsDefined(typeof(SerializableAttribute), false)) Kind = ShapeKind.Stored;
    }

    internal static ValueShape Of(Type type)
    {
        if (s_shapes.TryGetValue(type, out var known))
            return known;
        var shape = s_shapes.GetOrAdd(type, static t => new ValueShape(t));
        // The element's shape after the list's own is kept, so a type that holds itself ends.
        if (shape.Kind == ShapeKind.List && shape.Element is null)
            shape.Element = Of(type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0]);
        return shape;
    }

    internal Type Type { get; }
    internal ShapeKind Kind { get; }
    /// <summary>Texts, lists and stored classes are never null in content; a reference to an engine object may be.</summary>
    internal bool KeepsDefaultForNull { get; }
    /// <summary>The integral type's code (an enum's: its underlying type's).</summary>
    internal TypeCode Code { get; }
    internal Type? Underlying { get; }
    /// <summary>The number of floats of a vector, quaternion, colour or rectangle.</summary>
    internal int Width { get; }
    internal bool IsArray { get; }
    /// <summary>A list's item shape.</summary>
    internal ValueShape? Element { get; private set; }

    /// <summary>An enum value by its name: a defined name, or any combination for a flags type.</summary>
    internal object EnumByName(string name) =>
        TryEnumByName(name, out var value) ? value : throw new FormatException("'" + name + "' is not a " + Type.Name);

    /// <summary>The same, false for a name that is no value of the type.</summary>
    internal bool TryEnumByName(string name, out object value)
    {
        // The names a record holds are the same text objects load after load (the record strings are
        // kept), so the first few names of the type are found again by reference, without a hash.
        var recent = m_recentNames;
        if (recent is not null)
        {
            foreach (var known in recent)
            {
                if (known is null)
                    break;
                if (ReferenceEquals(known.Name, name))
                {
                    value = known.Value;
                    return true;
                }
            }
        }
        var names = m_enumNames ??= new System.Collections.Concurrent.ConcurrentDictionary<string, object>(StringComparer.Ordinal);
        if (names.TryGetValue(name, out value!))
            return true;
        if (!Enum.TryParse(Type, name, false, out var parsed) || (!Enum.IsDefined(Type, parsed!) && !Type.IsDefined(typeof(FlagsAttribute), false)))
        {
            value = null!;
            return false;
        }
        // At most 256 names a type are kept, so content can't grow the table without end.
        if (names.Count < 256)
            names.TryAdd(name, parsed!);
        value = parsed!;
        Remember(name, value);
        return true;
    }

    // A name parsed, kept among the first few of the type (each slot one reference to a whole pair, so
    // a load on another thread sees a pair or none); the rest are found in the table.
    void Remember(string name, object value)
    {
        var at = Interlocked.Increment(ref m_nextRecent);
        if (at < RecentNames)
            Volatile.Write(ref (m_recentNames ??= new EnumName?[RecentNames])[at], new EnumName(name, value));
    }

    const int RecentNames = 8;
    EnumName?[]? m_recentNames;
    int m_nextRecent = -1;

    sealed class EnumName(string name, object value)
    {
        internal readonly string Name = name;
        internal readonly object Value = value;
    }
}

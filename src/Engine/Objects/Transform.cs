// Transforms: position, rotation and scale in a parent hierarchy.
//
// Local values are stored; world values are derived through the parent chain and cached until a local
// value on the way changes. System.Numerics types throughout; angles in degrees where named so.
// Every walk over the hierarchy is a loop, never a recursion, and touches each transform once: a chain
// of any depth neither overflows the stack nor costs more than its length. The work lists are shared
// (main thread only) so that the per-frame matrix refresh allocates nothing.
using System.Numerics;

namespace Engine.Objects;

/// <summary>A scene object's place in the world and in the hierarchy.</summary>
public sealed class Transform : Component
{
    // Transforms waiting in a walk: dirty ancestors on their way to a world matrix, or children to mark.
    static readonly List<Transform> s_walk = new();

    // A leaf's children are one shared empty list, never written: most transforms of a scene (every
    // picture, piece and prop) have none, and their own list is made with the first child (AddChild).
    static readonly List<Transform> s_noChildren = new(0);

    // The identity's inverse as Matrix4x4.Invert gives it.
    static readonly Matrix4x4 s_identityInverse = InverseOfIdentity();

    static Matrix4x4 InverseOfIdentity()
    {
        Matrix4x4.Invert(Matrix4x4.Identity, out var inv);
        return inv;
    }

    internal Transform? m_parent;
    internal List<Transform> m_children = s_noChildren;
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;
    Matrix4x4 m_world = Matrix4x4.Identity;
    bool m_dirty = true;

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null)
                t = t.m_parent;
            return t;
        }
    }

    /// <summary>Number of children.</summary>
    public int ChildCount => m_children.Count;

    /// <summary>A child by index.</summary>
    public Transform GetChild(int index) => m_children[index];

    /// <summary>A direct child by name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in m_children)
            if (c.SceneObject.Name == name)
                return c;
        return null;
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set { m_localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => m_localScale;
        set { m_localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation about the Z axis relative to the parent, in degrees (the 2D angle).</summary>
    public float LocalAngle
    {
        get => AngleOf(m_localRotation);
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>The local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (m_dirty)
                RefreshWorld();
            return m_world;
        }
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (m_parent is null)
            {
                LocalPosition = value;
                return;
            }
            // Under a parent at the world's origin (a level's map and its pieces) the inverse is the one
            // worked out once: the same matrix, so the same position to the bit. The parent's matrix is
            // read where it lies, not copied out first.
            var parent = m_parent;
            if (parent.m_dirty)
                parent.RefreshWorld();
            if (parent.m_world.IsIdentity)
            {
                LocalPosition = Vector3.Transform(value, s_identityInverse);
                return;
            }
            Matrix4x4.Invert(parent.m_world, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get
        {
            var q = m_localRotation;
            for (var p = m_parent; p is not null; p = p.m_parent)
                q = Quaternion.Normalize(q * p.m_localRotation);
            return q;
        }
        set => LocalRotation = m_parent is null ? value : value * Quaternion.Inverse(m_parent.Rotation);
    }

    /// <summary>Rotation about Z in the world, in degrees.</summary>
    public float Angle
    {
        get => AngleOf(Rotation);
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>The world scale, as far as a scale can be read off a rotated hierarchy.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = m_localScale;
            for (var p = m_parent; p is not null; p = p.m_parent)
                s *= p.m_localScale;
            return s;
        }
    }

    /// <summary>Moves the transform under a new parent (null: to the scene's roots).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, m_parent))
            return;
        // Only a transform with children can be an ancestor of the new parent: a leaf (every object a
        // scene document builds) moves without the walk up the new parent's chain.
        if (ReferenceEquals(parent, this) || m_children.Count > 0)
            for (var p = parent; p is not null; p = p.m_parent)
                if (ReferenceEquals(p, this))
                    throw new InvalidOperationException("a transform can't be its own ancestor");
        var owner = SceneObject;
        if (parent is not null && parent.SceneObject.m_template != owner.m_template)
            throw new InvalidOperationException("a template and a scene object can't be parent and child");
        var world = keepWorldPosition ? LocalToWorld : default;
        var wasActive = owner.ActiveInHierarchy;
        if (m_parent is null)
            owner.m_scene?.RemoveRoot(owner);
        else
            m_parent.m_children.RemoveReference(this);
        m_parent = parent;
        if (parent is null)
        {
            owner.m_scene?.AddRoot(owner);
        }
        else
        {
            parent.AddChild(this);
            SetScene(owner, parent.SceneObject.m_scene);
        }
        ObjectLifecycle.HierarchyChanged();
        if (keepWorldPosition)
        {
            var parentWorld = parent?.LocalToWorld ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            var local = world * inv;
            if (Matrix4x4.Decompose(local, out var scale, out var rot, out var pos))
            {
                m_localScale = scale;
                m_localRotation = rot;
                m_localPosition = pos;
            }
        }
        MarkDirty();
        if (wasActive != owner.ActiveInHierarchy)
            ObjectLifecycle.RefreshTree(owner);
    }

    /// <summary>Adds <paramref name="child"/> last to the children (its own parent link is the caller's).</summary>
    internal void AddChild(Transform child)
    {
        if (ReferenceEquals(m_children, s_noChildren))
            m_children = new List<Transform>(4);
        m_children.Add(child);
    }

    /// <summary>Puts an object and everything below it into a scene.</summary>
    internal static void SetScene(SceneObject o, Scenes.Scene? scene)
    {
        if (o.Transform.m_children.Count == 0)
        {
            o.m_scene = scene;
            return;
        }
        var walk = new Stack<Transform>();
        walk.Push(o.Transform);
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            t.SceneObject.m_scene = scene;
            foreach (var c in t.m_children)
                walk.Push(c);
        }
    }

    // NOTE: a dirty transform has only dirty transforms below it (a world matrix is made from its
    // parent's), so marking stops wherever it finds one dirty already.
    void MarkDirty()
    {
        if (m_dirty)
            return;
        m_dirty = true;
        if (m_children.Count == 0)
            return;
        var walk = s_walk;
        var bottom = walk.Count;
        walk.AddRange(m_children);
        while (walk.Count > bottom)
        {
            var t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (t.m_dirty)
                continue;
            t.m_dirty = true;
            walk.AddRange(t.m_children);
        }
    }

    // Makes the world matrix of this transform and of its dirty ancestors, top down.
    void RefreshWorld()
    {
        var walk = s_walk;
        var bottom = walk.Count;
        for (var t = this; t is not null && t.m_dirty; t = t.m_parent)
            walk.Add(t);
        for (var i = walk.Count - 1; i >= bottom; i--)
        {
            var t = walk[i];
            var local = Matrix4x4.CreateScale(t.m_localScale)
                        * Matrix4x4.CreateFromQuaternion(t.m_localRotation)
                        * Matrix4x4.CreateTranslation(t.m_localPosition);
            t.m_world = t.m_parent is null ? local : local * t.m_parent.m_world;
            t.m_dirty = false;
        }
        walk.RemoveRange(bottom, walk.Count - bottom);
    }

    internal void CopyLocalFrom(Transform other)
    {
        m_localPosition = other.m_localPosition;
        m_localRotation = other.m_localRotation;
        m_localScale = other.m_localScale;
        m_dirty = true;
    }

    static float AngleOf(Quaternion q)
    {
        // Angle about Z of a rotation that is (mostly) about Z.
        var siny = 2f * (q.W * q.Z + q.X * q.Y);
        var cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        return MathF.Atan2(siny, cosy) * 180f / MathF.PI;
    }
}

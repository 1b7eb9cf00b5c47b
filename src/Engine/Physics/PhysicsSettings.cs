// Physics settings: gravity, the solver's iteration count, named layers and which layers collide.
//
// Relies on: nothing. These are the settings the physics layer reads; the start sequence and content
// set them. Layer collisions are a symmetric 32x32 matrix, all pairs colliding at first.
using System.Numerics;

namespace Engine.Physics;

/// <summary>Settings of the physics layer.</summary>
public static class PhysicsSettings
{
    /// <summary>The iteration count a new engine starts with.</summary>
    public const int InitialSolverIterations = 6;

    static readonly string[] s_layerNames = new string[32];
    static readonly uint[] s_ignore = new uint[32];
    static int s_iterations = InitialSolverIterations;

    static PhysicsSettings() => Reset();

    /// <summary>Solver iterations used by bodies that don't set their own (1 to 255).</summary>
    public static int DefaultSolverIterations
    {
        get => s_iterations;
        set
        {
            if (value < 1 || value > 255)
                throw new ArgumentOutOfRangeException(nameof(value), "solver iterations are 1 to 255");
            s_iterations = value;
        }
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public static Vector3 Gravity { get; set; }

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>The names of the 32 layers; an unnamed layer has the empty name.</summary>
    public static IReadOnlyList<string> LayerNames => s_layerNames;

    /// <summary>Names a layer.</summary>
    public static void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        s_layerNames[layer] = name;
    }

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Length == 0 ? -1 : Array.IndexOf(s_layerNames, name);
    }

    /// <summary>The name of a layer.</summary>
    public static string LayerToName(int layer)
    {
        CheckLayer(layer);
        return s_layerNames[layer];
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var n in names)
            if (NameToLayer(n) is var l and >= 0)
                mask |= 1 << l;
        return mask;
    }

    /// <summary>Sets whether two layers pass through each other.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            s_ignore[a] |= 1u << b;
            s_ignore[b] |= 1u << a;
        }
        else
        {
            s_ignore[a] &= ~(1u << b);
            s_ignore[b] &= ~(1u << a);
        }
    }

    /// <summary>Whether two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (s_ignore[a] & (1u << b)) != 0;
    }

    /// <summary>The layers a layer collides with, as a mask.</summary>
    public static int CollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)~s_ignore[layer];
    }

    internal static void Reset()
    {
        s_iterations = InitialSolverIterations;
        Gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
        // A loop, not Array.Fill, whose code for the element type is compiled at run time.
        for (var i = 0; i < s_layerNames.Length; i++)
            s_layerNames[i] = "";
        s_layerNames[0] = "Default";
        Array.Clear(s_ignore);
        // The colliders of the last engine's scenes went with them.
        BoxCollider.s_live.Clear();
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
    }
}

using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Game.Common;

namespace Game;

/// <summary>A static solid box centred on its scene object; the hero stands on it and runs into it.</summary>
public sealed class Platform : Behaviour
{
    internal static readonly List<Platform> s_live = new();

    /// <summary>Size in world units.</summary>
    public Vector2 Size = new(1, 1);
    /// <summary>Solid only from above: the hero jumps up through it and lands on it.</summary>
    public bool OneWay;
    /// <summary>Covered in vines: the hero can climb its sides.</summary>
    public bool Climbable;

    /// <summary>The platform's box in the world.</summary>
    public Box Box
    {
        get
        {
            var p = Transform.Position;
            return new Box(new Vector2(p.X, p.Y), Size * 0.5f);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the solids of every live platform.</summary>
    public static void CollectSolids(List<Solid> into)
    {
        into.Clear();
        foreach (var p in s_live)
            into.Add(new Solid(p.Box, p.OneWay));
    }

    protected override void OnStarted()
    {
        // A box collider of the platform's size, so that particles bounce off it too. By now the
        // sprite has scaled the object: the collider's own size undoes that scale.
        GameLayers.Put(SceneObject, GameLayers.Platform);
        var box = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        var s = Transform.LossyScale;
        box.Size = new Vector3(Size.X / NonZero(s.X), Size.Y / NonZero(s.Y), 1f / NonZero(s.Z));
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    /// <summary>Whether a climbable platform touches <paramref name="body"/>'s side (-1 left, 1 right) over most of its height.</summary>
    public static bool ClimbableBeside(Box body, int side)
    {
        // A thin strip just outside the body's side, its middle half high: the hero holds on by his hands.
        var strip = new Box(new Vector2(body.Center.X + side * (body.Half.X + 0.05f), body.Center.Y + body.Half.Y * 0.25f),
            new Vector2(0.06f, body.Half.Y * 0.5f));
        foreach (var p in s_live)
            if (p.Climbable && p.Box.Overlaps(strip))
                return true;
        return false;
    }

    protected override void OnEnabled() => s_live.Add(this);

    protected override void OnDisabled() => s_live.Remove(this);
}

// Something in a level that kills the hero at a touch: thorns, deep water. A box centred on its
// scene object.
using System.Numerics;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>Kills the hero on contact.</summary>
public sealed class Hazard : Behaviour
{
    /// <summary>Size of the deadly box in world units.</summary>
    public Vector2 Size = new(1, 0.5f);
    /// <summary>What killed the hero, for the log.</summary>
    public string Cause = "thorns";

    /// <summary>The deadly box in the world.</summary>
    public Box Box
    {
        get
        {
            var p = Transform.Position;
            return new Box(new Vector2(p.X, p.Y), Size * 0.5f);
        }
    }

    protected override void OnFrame()
    {
        var hero = Characters.Vemi;
        if (hero is null || hero.IsDestroyed || hero.Dead)
            return;
        if (Box.Overlaps(hero.Body))
            hero.Die(Cause);
    }
}

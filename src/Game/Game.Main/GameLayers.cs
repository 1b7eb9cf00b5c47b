// The game's physics layers by name, as its code asks for them: the hero on "player", the level's
// solid pieces on "platform". The names and their numbers are the game's settings, which the glue
// declares once the game's code has loaded and before its first scene; each piece puts itself on its
// layer by name, so a layer that was never named leaves the piece where it was.
using Engine.Objects;
using Engine.Physics;

namespace Game;

/// <summary>The game's physics layers.</summary>
public static class GameLayers
{
    /// <summary>The hero's layer.</summary>
    public const string Player = "player";
    /// <summary>The layer of the platforms and walls.</summary>
    public const string Platform = "platform";

    /// <summary>Puts <paramref name="o"/> on the layer named <paramref name="name"/>; false (and nothing changed) when no layer has that name.</summary>
    public static bool Put(SceneObject o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        var layer = PhysicsSettings.NameToLayer(name);
        if (layer < 0)
            return false;
        o.Layer = layer;
        return true;
    }
}

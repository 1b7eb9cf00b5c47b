using System.Numerics;
using Engine.Clock;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>Keeps the camera's scene object on the hero, smoothly, inside the level's bounds.</summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>Offset from the hero.</summary>
    public Vector2 Offset = new(0, 1.5f);
    /// <summary>How quickly the camera catches up (higher is snappier).</summary>
    public float Sharpness = 6f;
    /// <summary>Lowest point the camera's centre may reach.</summary>
    public Vector2 Min = new(-1000, -1000);
    /// <summary>Highest point the camera's centre may reach.</summary>
    public Vector2 Max = new(1000, 1000);
    /// <summary>Half the view's height in world units (0 keeps the camera's own).</summary>
    public float Zoom;

    protected override void OnLateFrame()
    {
        var hero = Characters.Vemi;
        if (hero is null || hero.IsDestroyed)
            return;
        var p = Transform.Position;
        var target = Vector2.Clamp(new Vector2(hero.Transform.Position.X, hero.Transform.Position.Y) + Offset, Min, Max);
        var k = Approach.Smoothing(Sharpness, Time.UnscaledDeltaTime);
        var now = Vector2.Lerp(new Vector2(p.X, p.Y), target, k);
        Transform.Position = new Vector3(now, p.Z);
    }

    protected override void OnStarted()
    {
        var cam = SceneObject.GetComponent<Engine.Graphics.Camera>();
        if (cam is not null && Zoom > 0)
            cam.OrthographicSize = Zoom;
        // Start on the hero rather than gliding in from the scene's origin.
        var hero = Characters.Vemi;
        if (hero is null || hero.IsDestroyed)
            return;
        var target = Vector2.Clamp(new Vector2(hero.Transform.Position.X, hero.Transform.Position.Y) + Offset, Min, Max);
        Transform.Position = new Vector3(target, Transform.Position.Z);
    }
}

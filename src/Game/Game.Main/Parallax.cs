// A background layer that follows the camera by a fraction of its movement, so that far layers drift
// slowly behind the level and near ones almost keep up: Factor 0 stays put in the world, 1 moves with
// the camera. Runs after the camera has followed the hero in the frame.
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;

namespace Game;

/// <summary>A parallax layer.</summary>
[RunOrder(100)]
public sealed class Parallax : Behaviour
{
    /// <summary>Share of the camera's horizontal movement the layer follows.</summary>
    public float Factor = 0.5f;
    /// <summary>Share of the camera's vertical movement the layer follows.</summary>
    public float FactorY = 0.8f;
    /// <summary>Drift of its own in units a second (clouds), 0 for none.</summary>
    public float Drift;

    Vector3 m_home;
    float m_drifted;

    protected override void OnStarted() => m_home = Transform.Position;

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (cam is null)
            return;
        m_drifted += Drift * Engine.Clock.Time.DeltaTime;
        var c = cam.Transform.Position;
        Transform.Position = new Vector3(m_home.X + c.X * Factor + m_drifted, m_home.Y + c.Y * FactorY, m_home.Z);
    }
}

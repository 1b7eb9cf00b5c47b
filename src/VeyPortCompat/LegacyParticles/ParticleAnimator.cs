// The legacy particle animator, re-created as settings of the emitter's engine particle system: a
// colour cycle over the particles' lives, growth, a constant and a random force, damping as a drag, and
// freezing; and, once a frame after all per-frame work, the autodestruct rule that destroys the scene
// object once the effect has had particles and has none left.
//
// Relies on: the ParticleEmitter on the same scene object (found when the animator starts; without one
// every operation does nothing) and its engine particle system's colour, force, velocity-limit and size
// modules and main module.
//
// Left out: the rotation axes, which the legacy content carries but which have no effect.
using System.Numerics;
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;
using Engine.Particles;

/// <summary>A legacy particle animator.</summary>
[RequiresComponent(typeof(ParticleEmitter))]
public sealed class ParticleAnimator : Behaviour
{
    // Stored settings, filled from converted content.
#pragma warning disable CS0169, CS0649
    [Stored] bool m_DoesAnimateColor = true;
    [Stored] Color32[] m_ColorAnimation = new Color32[5];
    [Stored] Vector3 m_WorldRotationAxis;
    [Stored] Vector3 m_LocalRotationAxis;
    [Stored] float m_SizeGrow;
    [Stored] Vector3 m_RndForce;
    [Stored] Vector3 m_Force;
    [Stored] float m_Damping = 1f;
    [Stored] bool m_StopSimulation;
    [Stored] bool m_Autodestruct;
#pragma warning restore CS0169, CS0649

    [NonSerialized] ParticleEmitter? m_Emitter;
    [NonSerialized] bool m_HadParticles;

    /// <summary>Whether particles run through the colour cycle.</summary>
    public bool doesAnimateColor { get => m_DoesAnimateColor; set { m_DoesAnimateColor = value; Apply(); } }

    /// <summary>Constant force (acceleration) in world axes.</summary>
    public Vector3 force { get => m_Force; set { m_Force = value; Apply(); } }

    /// <summary>Share of its speed a particle keeps each second; 1 means no damping.</summary>
    public float damping { get => m_Damping; set { m_Damping = value; Apply(); } }

    /// <summary>Whether the scene object is destroyed once the effect has had particles and has none left.</summary>
    public bool autodestruct { get => m_Autodestruct; set => m_Autodestruct = value; }

    protected override void OnStarted()
    {
        m_Emitter = GetComponent<ParticleEmitter>();
        Apply();
    }

    protected override void OnLateFrame()
    {
        if (!m_Autodestruct || m_Emitter == null)
            return;
        if (m_Emitter!.System.ParticleCount > 0)
            m_HadParticles = true;
        else if (m_HadParticles)
            Destroy(SceneObject);
    }

    void Apply()
    {
        if (m_Emitter == null)
            return;
        var ps = m_Emitter!.System;

        // A module this animator leaves off is switched off without being made: a system that never
        // had it has it off already.
        var off = ParticleModules.None;
        if (m_DoesAnimateColor && m_ColorAnimation is { Length: > 0 })
        {
            var colors = ps.ColorOverLifetime;
            colors.Enabled = true;
            var n = Math.Min(m_ColorAnimation.Length, Gradient.MaxKeys);
            var colorKeys = new GradientColorKey[n];
            var alphaKeys = new GradientAlphaKey[n];
            for (var i = 0; i < n; i++)
            {
                var c = m_ColorAnimation[i];
                var time = n == 1 ? 0f : i / (float)(n - 1);
                colorKeys[i] = new GradientColorKey(new Color(c.R / 255f, c.G / 255f, c.B / 255f), time);
                alphaKeys[i] = new GradientAlphaKey(c.A / 255f, time);
            }
            colors.Color = new Gradient(colorKeys, alphaKeys);
        }
        else
        {
            off |= ParticleModules.ColorOverLifetime;
        }

        var random = m_RndForce.LengthSquared() >= 1e-10f;
        if (m_Force.LengthSquared() >= 1e-10f || random)
        {
            var forces = ps.ForceOverLifetime;
            forces.Enabled = true;
            forces.Space = ModuleSpace.World;
            forces.X = new MinMaxCurve(m_Force.X - m_RndForce.X, m_Force.X + m_RndForce.X);
            forces.Y = new MinMaxCurve(m_Force.Y - m_RndForce.Y, m_Force.Y + m_RndForce.Y);
            forces.Z = new MinMaxCurve(m_Force.Z - m_RndForce.Z, m_Force.Z + m_RndForce.Z);
            forces.Randomized = random;
        }
        else
        {
            off |= ParticleModules.ForceOverLifetime;
        }

        if (m_Damping < 0.999f)
        {
            var limit = ps.LimitVelocity;
            limit.Enabled = true;
            limit.Limit = float.PositiveInfinity;
            // Under a drag proportional to velocity the speed falls to the fraction m_Damping a second.
            limit.Drag = -MathF.Log(MathF.Max(m_Damping, 0.0001f));
            limit.MultiplyDragByParticleSize = false;
            limit.MultiplyDragByParticleVelocity = false;
        }
        else
        {
            off |= ParticleModules.LimitVelocity;
        }

        if (MathF.Abs(m_SizeGrow) > 0.0001f)
        {
            var sizes = ps.SizeOverLifetime;
            sizes.Enabled = true;
            var lifetime = ps.Main.StartLifetime;
            var mean = MathF.Max(0.01f, (lifetime.ConstantMin + lifetime.ConstantMax) * 0.5f);
            var end = MathF.Max(0f, 1f + m_SizeGrow * mean);
            sizes.Size = new MinMaxCurve(1f, ParticleCurve.Linear(1f, end));
            sizes.SizeMultiplier = 1f;
        }
        else
        {
            off |= ParticleModules.SizeOverLifetime;
        }
        ps.DisableModules(off);

        ps.Main.SimulationSpeed = m_StopSimulation ? 0f : 1f;
    }
}

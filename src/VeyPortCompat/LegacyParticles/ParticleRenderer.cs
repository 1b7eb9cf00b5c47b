// The legacy particle renderer, re-created as settings of the engine particle renderer that belongs to
// the emitter's engine particle system: material, sorting, the legacy render modes (billboard, sorted
// billboard, stretched, horizontal, vertical), the largest size on screen and texture-sheet (UV)
// animation. The engine renderer is on exactly while this behaviour is enabled.
//
// Relies on: the ParticleEmitter on the same scene object (without one nothing happens) and its engine
// particle system's renderer and texture-sheet module. Runs at -10000: after the emitter (-10001),
// before the game's behaviours.
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;
using Engine.Particles;

/// <summary>A legacy particle renderer.</summary>
[RunOrder(-10000)]
[RequiresComponent(typeof(ParticleEmitter))]
public sealed class ParticleRenderer : Behaviour
{
    const int Billboard = 0;
    const int SortedBillboard = 2;
    const int Stretch = 3;
    const int HorizontalBillboard = 4;
    const int VerticalBillboard = 5;

    // Stored settings, filled from converted content.
#pragma warning disable CS0169, CS0649
    [Stored] Material?[]? m_Materials;
    [Stored] int m_SortingLayerID;
    [Stored] int m_SortingOrder;
    [Stored] int m_StretchParticles = Billboard;
    [Stored] float m_LengthScale = 2f;
    [Stored] float m_VelocityScale;
    [Stored] float m_CameraVelocityScale;
    [Stored] float m_MaxParticleSize = 0.25f;
    [Stored] int m_UVAnimationXTile = 1;
    [Stored] int m_UVAnimationYTile = 1;
    [Stored] float m_UVAnimationCycles;
#pragma warning restore CS0169, CS0649

    [NonSerialized] ParticleSystemRenderer? m_Renderer;

    /// <summary>The first material, or null; a write replaces the materials with this one.</summary>
    public Material? material
    {
        get => m_Materials is { Length: > 0 } ? m_Materials[0] : null;
        set
        {
            m_Materials = new[] { value };
            Apply();
        }
    }

    /// <summary>The same as <see cref="material"/>.</summary>
    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    protected override void OnCreated() => Apply();

    protected override void OnEnabled()
    {
        if (m_Renderer != null)
            m_Renderer!.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (m_Renderer != null)
            m_Renderer!.Enabled = false;
    }

    void Apply()
    {
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter == null)
            return;
        var ps = emitter!.System;
        var r = ps.GetComponent<ParticleSystemRenderer>();
        if (r == null)
            r = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        m_Renderer = r;
        r!.Enabled = IsActiveAndEnabled;
        r.SharedMaterial = material;
        r.SortingLayerId = m_SortingLayerID;
        r.SortingOrder = m_SortingOrder;
        r.MaxParticleSize = m_MaxParticleSize;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        switch (m_StretchParticles)
        {
            case SortedBillboard:
                r.RenderMode = ParticleRenderMode.Billboard;
                r.SortMode = ParticleSortMode.Distance;
                break;
            case Stretch:
                r.RenderMode = ParticleRenderMode.Stretch;
                r.LengthScale = m_LengthScale;
                r.VelocityScale = m_VelocityScale;
                r.CameraVelocityScale = m_CameraVelocityScale;
                break;
            case HorizontalBillboard:
                r.RenderMode = ParticleRenderMode.HorizontalBillboard;
                break;
            case VerticalBillboard:
                r.RenderMode = ParticleRenderMode.VerticalBillboard;
                break;
            default:
                r.RenderMode = ParticleRenderMode.Billboard;
                break;
        }

        if (m_UVAnimationXTile < 2 && m_UVAnimationYTile < 2)
        {
            // No tiles to animate: off, and not made for a system that never had it.
            ps.DisableModules(ParticleModules.TextureSheetAnimation);
            return;
        }
        var sheet = ps.TextureSheetAnimation;
        sheet.Enabled = true;
        var columns = m_UVAnimationXTile >= 2 ? m_UVAnimationXTile : 1;
        var rows = m_UVAnimationYTile >= 2 ? m_UVAnimationYTile : 1;
        sheet.NumTilesX = columns;
        sheet.NumTilesY = rows;
        if (m_UVAnimationCycles > 0)
        {
            sheet.CycleCount = Math.Max(1, (int)MathF.Round(m_UVAnimationCycles, MidpointRounding.ToEven));
            sheet.FrameOverTime = new MinMaxCurve(1f, ParticleCurve.Linear(0f, 1f));
        }
        else
        {
            // Each particle keeps one randomly chosen tile for its whole life.
            sheet.FrameOverTime = 0f;
            sheet.StartFrame = new MinMaxCurve(0f, columns * rows - 1);
        }
    }
}

// Tables of a module value over a particle's life, so the simulation reads a colour or a size factor
// with one lookup instead of walking gradient and curve keys for every particle every step. A table is
// made again only when what it was made from changes (the gradient or curve, its key lists, which are
// new arrays after every change, and the plain values); values in a random form (two colours, two
// gradients, two curves) have no table and are evaluated exactly.
//
// Relies on: Gradient, ParticleCurve, MinMaxGradient, MinMaxCurve. 128 steps over a life: a particle
// of a few seconds' life changes its table entry every few hundredths of a second.
using Engine.Graphics;

namespace Engine.Particles;

internal sealed class ColorTable
{
    internal const int Size = 128;
    internal readonly Color32[] Values = new Color32[Size];
    GradientMode m_mode = (GradientMode)(-1);
    Color m_color;
    Gradient? m_gradient;
    object? m_colorKeys, m_alphaKeys;

    /// <summary>Brings the table up to date with <paramref name="g"/>; false when it has a random form (no table).</summary>
    internal bool Update(in MinMaxGradient g)
    {
        if (g.Mode is not (GradientMode.Color or GradientMode.Gradient))
            return false;
        var gradient = g.GradientMax;
        if (g.Mode == m_mode && g.ColorMax == m_color && ReferenceEquals(gradient, m_gradient)
            && (gradient is null || (ReferenceEquals(gradient.ColorKeyArray, m_colorKeys) && ReferenceEquals(gradient.AlphaKeyArray, m_alphaKeys))))
            return true;
        m_mode = g.Mode;
        m_color = g.ColorMax;
        m_gradient = gradient;
        m_colorKeys = gradient?.ColorKeyArray;
        m_alphaKeys = gradient?.AlphaKeyArray;
        for (var i = 0; i < Size; i++)
        {
            var c = g.Evaluate(i / (float)(Size - 1), 0f);
            Values[i] = new Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f)).ToColor32();
        }
        return true;
    }
}

internal sealed class CurveTable
{
    internal const int Size = 128;
    internal readonly float[] Values = new float[Size];
    CurveMode m_mode = (CurveMode)(-1);
    float m_constant, m_multiplier;
    ParticleCurve? m_curve;
    object? m_keys;

    /// <summary>Brings the table up to date with <paramref name="c"/>; false when it has a random form (no table).</summary>
    internal bool Update(in MinMaxCurve c)
    {
        if (c.Mode is not (CurveMode.Constant or CurveMode.Curve))
            return false;
        var curve = c.Curve;
        if (c.Mode == m_mode && c.Constant == m_constant && c.Multiplier == m_multiplier && ReferenceEquals(curve, m_curve)
            && (curve is null || ReferenceEquals(curve.KeyArray, m_keys)))
            return true;
        m_mode = c.Mode;
        m_constant = c.Constant;
        m_multiplier = c.Multiplier;
        m_curve = curve;
        m_keys = curve?.KeyArray;
        for (var i = 0; i < Size; i++)
            Values[i] = c.Evaluate(i / (float)(Size - 1), 0f);
        return true;
    }
}

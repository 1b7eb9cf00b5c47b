// A colour gradient over a particle's life: up to eight colour keys and up to eight alpha keys, blended
// in straight lines between keys and held flat beyond the first and last.
//
// Relies on: Color. Colour and alpha are keyed apart, as artists set them; evaluation walks the keys and
// never allocates. Left out: fixed (stepped) blending.
using Engine.Graphics;

namespace Engine.Particles;

/// <summary>A colour key of a gradient: red, green and blue at a time (0 to 1).</summary>
[Serializable]
public struct GradientColorKey
{
    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }

    /// <summary>The colour (its alpha is not used).</summary>
    public Color Color { get; set; }
    /// <summary>The time, 0 (birth) to 1 (death).</summary>
    public float Time { get; set; }
}

/// <summary>An alpha key of a gradient: opacity at a time (0 to 1).</summary>
[Serializable]
public struct GradientAlphaKey
{
    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }

    /// <summary>The opacity, 0 to 1.</summary>
    public float Alpha { get; set; }
    /// <summary>The time, 0 (birth) to 1 (death).</summary>
    public float Time { get; set; }
}

/// <summary>A colour gradient of up to eight colour and eight alpha keys.</summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>The most keys of either kind a gradient holds.</summary>
    public const int MaxKeys = 8;

    GradientColorKey[] m_colorKeys = { new(Color.White, 0), new(Color.White, 1) };
    GradientAlphaKey[] m_alphaKeys = { new(1, 0), new(1, 1) };

    /// <summary>White and opaque throughout.</summary>
    public Gradient() { }

    /// <summary>A gradient with the given keys.</summary>
    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A copy of the colour keys in time order (1 to 8); set them to change them.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])m_colorKeys.Clone();
        set => m_colorKeys = Checked(value, nameof(ColorKeys), static k => k.Time);
    }

    /// <summary>A copy of the alpha keys in time order (1 to 8); set them to change them.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])m_alphaKeys.Clone();
        set => m_alphaKeys = Checked(value, nameof(AlphaKeys), static k => k.Time);
    }

    // The key lists in force: a new pair of arrays whenever the keys change (tables made from them
    // compare these references to know they are still current).
    internal GradientColorKey[] ColorKeyArray => m_colorKeys;
    internal GradientAlphaKey[] AlphaKeyArray => m_alphaKeys;

    /// <summary>Replaces both key lists.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at time <paramref name="t"/>.</summary>
    public Color Evaluate(float t)
    {
        var c = m_colorKeys;
        Color rgb;
        if (t <= c[0].Time)
            rgb = c[0].Color;
        else if (t >= c[^1].Time)
            rgb = c[^1].Color;
        else
        {
            var i = 1;
            while (c[i].Time < t)
                i++;
            var a = c[i - 1];
            var b = c[i];
            var span = b.Time - a.Time;
            rgb = span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        var k = m_alphaKeys;
        float alpha;
        if (t <= k[0].Time)
            alpha = k[0].Alpha;
        else if (t >= k[^1].Time)
            alpha = k[^1].Alpha;
        else
        {
            var i = 1;
            while (k[i].Time < t)
                i++;
            var a = k[i - 1];
            var b = k[i];
            var span = b.Time - a.Time;
            alpha = span <= 0 ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * ((t - a.Time) / span);
        }
        return new Color(rgb.R, rgb.G, rgb.B, alpha);
    }

    static T[] Checked<T>(T[] keys, string what, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(keys, what);
        if (keys.Length is 0 or > MaxKeys)
            throw new ArgumentException("a gradient holds 1 to " + MaxKeys + " " + what + ", got " + keys.Length, what);
        var copy = (T[])keys.Clone();
        Array.Sort(copy, (a, b) => time(a).CompareTo(time(b)));
        return copy;
    }
}

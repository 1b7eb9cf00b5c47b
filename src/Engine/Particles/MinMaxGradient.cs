// A colour that a particle module reads: one colour, a random choice between two colours, a gradient,
// or a random choice between two gradients. The random choice belongs to the particle.
//
// Relies on: Gradient, Color.
using Engine.Graphics;

namespace Engine.Particles;

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum GradientMode
{
    /// <summary>One colour.</summary>
    Color,
    /// <summary>A gradient over the particle's life.</summary>
    Gradient,
    /// <summary>Random between two colours.</summary>
    TwoColors,
    /// <summary>Random between two gradients.</summary>
    TwoGradients,
}

/// <summary>A module colour: one colour, two colours, a gradient or two gradients.</summary>
[Serializable]
public struct MinMaxGradient
{
    /// <summary>One colour.</summary>
    public MinMaxGradient(Color color)
    {
        Mode = GradientMode.Color;
        ColorMax = color;
    }

    /// <summary>A gradient.</summary>
    public MinMaxGradient(Gradient gradient)
    {
        Mode = GradientMode.Gradient;
        GradientMax = gradient ?? throw new ArgumentNullException(nameof(gradient));
    }

    /// <summary>Random between two colours.</summary>
    public MinMaxGradient(Color min, Color max)
    {
        Mode = GradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    /// <summary>Which of the forms is in use.</summary>
    public GradientMode Mode { get; set; }
    /// <summary>The lower colour (mode TwoColors).</summary>
    public Color ColorMin { get; set; }
    /// <summary>The colour (mode Color), or the upper colour (mode TwoColors).</summary>
    public Color ColorMax { get; set; }
    /// <summary>The lower gradient (mode TwoGradients).</summary>
    public Gradient? GradientMin { get; set; }
    /// <summary>The gradient (mode Gradient), or the upper gradient (mode TwoGradients).</summary>
    public Gradient? GradientMax { get; set; }

    /// <summary>The colour at life time <paramref name="t"/> for a particle's random choice <paramref name="random"/>.</summary>
    public readonly Color Evaluate(float t, float random) => Mode switch
    {
        GradientMode.Color => ColorMax,
        GradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        GradientMode.Gradient => GradientMax?.Evaluate(t) ?? Color.White,
        _ => Color.Lerp(GradientMin?.Evaluate(t) ?? Color.White, GradientMax?.Evaluate(t) ?? Color.White, random),
    };

    /// <summary>One colour.</summary>
    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>A gradient.</summary>
    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);
}

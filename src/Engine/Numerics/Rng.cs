// The engine's one global random generator: uniform values, ranges and points on and in the unit sphere.
//
// Relies on: nothing. A small xorshift generator (xoshiro128**), so draws cost a few instructions and
// never allocate; every engine module and the game draw from the same sequence. A new engine seeds it
// from the clock; tests seed it to replay a run. Left out: thread safety (main thread only), normal
// distributions.
using System.Numerics;

namespace Engine.Numerics;

/// <summary>The engine's global random generator (main thread only).</summary>
public static class Rng
{
    static uint s_a, s_b, s_c, s_d;

    static Rng() => Seed(Environment.TickCount);

    /// <summary>Restarts the sequence from a seed; the same seed replays the same values.</summary>
    public static void Seed(int seed)
    {
        // SplitMix spreads one number over the four state words, none of them all zero.
        var x = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        s_a = Mix(ref x);
        s_b = Mix(ref x);
        s_c = Mix(ref x);
        s_d = Mix(ref x) | 1;
    }

    /// <summary>A uniform whole number of 32 bits.</summary>
    public static uint NextUInt()
    {
        var result = RotateLeft(s_b * 5, 7) * 9;
        var t = s_b << 9;
        s_c ^= s_a;
        s_d ^= s_b;
        s_b ^= s_c;
        s_a ^= s_d;
        s_c ^= t;
        s_d = RotateLeft(s_d, 11);
        return result;
    }

    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A uniform value between <paramref name="a"/> and <paramref name="b"/> (either order; both ends included).</summary>
    public static float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>A uniform whole number in [<paramref name="min"/>, <paramref name="max"/>) (min when the range is empty).</summary>
    public static int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    /// <summary>A uniformly distributed point on the unit sphere.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            // Uniform height and angle about it give a uniform point on the sphere (Archimedes).
            var z = Range(-1f, 1f);
            var a = Value * MathF.Tau;
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>A uniformly distributed point inside the unit circle (x-y plane).</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var a = Value * MathF.Tau;
            var r = MathF.Sqrt(Value);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    /// <summary>A value in [0, 1] that depends only on <paramref name="seed"/> and <paramref name="salt"/> (a particle's fixed random choice).</summary>
    public static float Hash01(uint seed, uint salt)
    {
        var h = seed * 0x9E3779B1u ^ salt * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) * (1f / 16777215f);
    }

    static uint Mix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 16);
    }

    static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}

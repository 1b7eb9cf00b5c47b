// A particle system's live particles in columns (structure of arrays): one array per value, the first
// Count entries alive. The simulation walks each column in order, which keeps its loop tight; a dead
// particle is replaced by the last one, so the live ones stay packed.
//
// Relies on: nothing. The columns grow by doubling up to the system's maximum and never shrink, so a
// system that has reached its size allocates nothing more.
using System.Numerics;
using Engine.Graphics;

namespace Engine.Particles;

internal sealed class ParticleStore
{
    // The empty colour columns of every new store: an array of the engine's own, since Array.Empty's
    // code over the colour type would be compiled at run time.
    static readonly Color32[] NoColours = new Color32[0];

    internal Vector3[] Position = System.Array.Empty<Vector3>();
    internal Vector3[] Velocity = System.Array.Empty<Vector3>();
    internal float[] Remaining = System.Array.Empty<float>();
    internal float[] Lifetime = System.Array.Empty<float>();
    internal float[] InverseLifetime = System.Array.Empty<float>();   // 1 / Lifetime: the step multiplies instead of dividing
    internal float[] StartSize = System.Array.Empty<float>();
    internal float[] Rotation = System.Array.Empty<float>();
    internal float[] Spin = System.Array.Empty<float>();
    internal Color32[] StartColor = NoColours;
    internal uint[] Seed = System.Array.Empty<uint>();
    // What the last step made of the particle: its size, colour and texture-sheet tile now.
    internal float[] Size = System.Array.Empty<float>();
    internal Color32[] Color = NoColours;
    internal ushort[] Frame = System.Array.Empty<ushort>();
    internal int Count;

    internal int Capacity => Position.Length;

    /// <summary>Makes room for at least <paramref name="n"/> particles.</summary>
    internal void Reserve(int n)
    {
        if (n <= Capacity)
            return;
        var size = Math.Max(16, Capacity);
        while (size < n)
            size *= 2;
        Array.Resize(ref Position, size);
        Array.Resize(ref Velocity, size);
        Array.Resize(ref Remaining, size);
        Array.Resize(ref Lifetime, size);
        Array.Resize(ref InverseLifetime, size);
        Array.Resize(ref StartSize, size);
        Array.Resize(ref Rotation, size);
        Array.Resize(ref Spin, size);
        Array.Resize(ref StartColor, size);
        Array.Resize(ref Seed, size);
        Array.Resize(ref Size, size);
        Array.Resize(ref Color, size);
        Array.Resize(ref Frame, size);
    }

    /// <summary>Removes particle <paramref name="i"/> by moving the last one into its place.</summary>
    internal void RemoveAt(int i)
    {
        var last = --Count;
        if (i == last)
            return;
        Position[i] = Position[last];
        Velocity[i] = Velocity[last];
        Remaining[i] = Remaining[last];
        Lifetime[i] = Lifetime[last];
        InverseLifetime[i] = InverseLifetime[last];
        StartSize[i] = StartSize[last];
        Rotation[i] = Rotation[last];
        Spin[i] = Spin[last];
        StartColor[i] = StartColor[last];
        Seed[i] = Seed[last];
        Size[i] = Size[last];
        Color[i] = Color[last];
        Frame[i] = Frame[last];
    }

    internal void Clear() => Count = 0;
}

// The memory report: a short, fixed-order text of what occupies memory. The process's and the managed
// heap's totals, 2D textures grouped by format, the biggest textures, textures loaded twice, render
// textures on the GPU, meshes, audio clips by loading mode, and counts of materials, shaders and scene
// objects. The game-boot self-test logs it whole, and its first line alone as a one-line summary.
//
// Relies on: the engine's lists of every live object of a kind (hidden ones and templates included)
// and its memory totals. It only reads, and catches nothing: a failing query reaches the caller. It
// walks every loaded object several times and allocates freely: diagnostics only, never per frame.
using System.Globalization;
using Engine.Audio;
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;

/// <summary>Builds the memory report.</summary>
public static class MemoryReport
{
    const int FormatGroups = 10;
    const int Biggest = 12;
    const int BiggestTargets = 10;

    /// <summary>The report, one entry per line; no side effects.</summary>
    public static List<string> Lines()
    {
        var lines = new List<string>
        {
            "memory: " + App.EngineName + " allocated " + MbText(MemoryInfo.TotalAllocatedBytes) + " MB, reserved " + MbText(MemoryInfo.TotalReservedBytes)
            + " MB; .NET heap " + MbText(MemoryInfo.ManagedUsedBytes) + " of " + MbText(MemoryInfo.ManagedTotalBytes) + " MB",
        };

        var textures = EngineObject.FindAll<Texture2D>();
        // LINQ's ordering is stable: ties keep the order the engine listed the objects in.
        foreach (var g in textures.GroupBy(t => (t.Format, t.GraphicsFormatName, t.IsReadable, Supported: DeviceInfo.SupportsTextureFormat(t.Format)))
                     .Select(g => (g.Key, Count: g.Count(), Bytes: g.Sum(TexBytes)))
                     .OrderByDescending(g => g.Bytes)
                     .Take(FormatGroups))
        {
            lines.Add(F("  textures {0} ({1}){2}{3}: {4}, {5:0} MB", g.Key.Format, g.Key.GraphicsFormatName,
                g.Key.IsReadable ? " +CPU copy" : "", g.Key.Supported ? "" : " NOT SUPPORTED BY GPU", g.Count, Whole(g.Bytes)));
        }

        lines.Add("  biggest textures: " + string.Join(", ", textures.OrderByDescending(TexBytes).Take(Biggest)
            .Select(t => F("{0} {1}x{2} {3}", t.Name, t.Width, t.Height, t.Format))));

        var twice = textures.Where(t => t.Name.Length > 0 && t.Width >= 256).GroupBy(t => (t.Name, t.Width, t.Height)).Where(g => g.Count() > 1).ToArray();
        lines.Add(F("  same name and size loaded twice: {0} textures, {1:0} MB", twice.Sum(g => g.Count() - 1), Whole(twice.Sum(g => g.Skip(1).Sum(TexBytes)))));

        var targets = EngineObject.FindAll<RenderTexture>().Where(r => r.IsCreated).ToArray();
        lines.Add(F("  render textures: {0}, {1:0} MB: ", targets.Length, Whole(targets.Sum(TargetBytes)))
                  + string.Join(", ", targets.OrderByDescending(TargetBytes).Take(BiggestTargets)
                      .Select(r => F("{0} {1}x{2} {3} d{4} aa{5}", r.Name, r.Width, r.Height, r.Format, r.DepthBits, r.AntiAliasing))));

        var meshes = EngineObject.FindAll<Mesh>();
        lines.Add(F("  meshes: {0}, {1} thousand vertices, {2} with a CPU copy", meshes.Length, meshes.Sum(m => (long)m.VertexCount) / 1000, meshes.Count(m => m.IsReadable)));

        foreach (var g in EngineObject.FindAll<AudioClip>().GroupBy(c => (c.LoadType, c.LoadState))
                     .Select(g => (g.Key, Count: g.Count(), Bytes: g.Sum(c => (double)c.Samples * c.Channels * 2)))
                     .OrderByDescending(g => g.Count))
            lines.Add(F("  audio {0}, {1}: {2} clips, {3:0} MB if unpacked", g.Key.LoadType, g.Key.LoadState, g.Count, Whole(g.Bytes)));

        lines.Add(F("  materials {0}, shaders {1}, game objects {2}", EngineObject.FindAll<Material>().Length, EngineObject.FindAll<Shader>().Length, EngineObject.FindAll<SceneObject>().Length));
        return lines;
    }

    /// <summary>Bytes of one full-size image level in the texture's format, × 4/3 when it has a mipmap chain.</summary>
    public static double TexBytes(Texture2D t)
    {
        ArgumentNullException.ThrowIfNull(t);
        double level = TextureFormats.LevelBytes(t.Format, t.Width, t.Height);
        return t.MipmapCount >= 2 ? level * 1.3333333333333333 : level;
    }

    /// <summary>Bytes as megabytes (b ÷ 2²⁰).</summary>
    public static float Mb(double b) => (float)(b / 1048576.0);

    /// <summary>Width × height × samples × (bytes per pixel + depth bytes).</summary>
    static double TargetBytes(RenderTexture r)
    {
        var samples = r.AntiAliasing < 2 ? 1 : r.AntiAliasing;
        var pixel = r.Format is RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR ? 8 : 4;
        return (double)r.Width * r.Height * samples * (pixel + r.DepthBits / 8);
    }

    // Whole megabytes for display, ties going to the even number.
    static double Whole(double bytes) => Math.Round(Mb(bytes), MidpointRounding.ToEven);

    static string MbText(long bytes) => Whole(bytes).ToString("0", CultureInfo.InvariantCulture);

    static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

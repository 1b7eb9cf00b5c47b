// The window's texture uploads, through the real driver (run under Xvfb with Mesa where there is no
// display: `xvfb-run -a dotnet run -c Release --project bench -- --filter '*TextureUploadBenchmarks*'`).
// `MakeAndUpload` is what a level's load does for each of its textures: a new texture made from its
// pixels, then freed again for the next round; `ReUpload` is a texture's pixels sent again at the
// same size, as a video frame or a painted graph is. Sizes: a tile (32x32), the level's largest
// backdrop (512x256) and a full-screen picture (1024x1024). `Finish` waits for the driver after each
// call, so the figure holds the copy to the GPU's memory, not only the queueing of it.
using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using Engine.Platform;
using Engine.Raylib;

namespace Bench;

[MemoryDiagnoser]
public class TextureUploadBenchmarks
{
    RaylibBackend? m_backend;
    Color32[] m_pixels = Array.Empty<Color32>();
    int m_texture;

    /// <summary>Texture side lengths, width x height.</summary>
    [Params("32x32", "512x256", "1024x1024")]
    public string Size { get; set; } = "512x256";

    int Width => int.Parse(Size.Split('x')[0]);
    int Height => int.Parse(Size.Split('x')[1]);

    [GlobalSetup]
    public void Setup()
    {
        m_backend = new RaylibBackend(new DisplayInfo(320, 180, 60f));
        m_backend.Open(new BackendOptions { Title = "upload bench", WindowWidth = 320, WindowHeight = 180, RenderWidth = 320, RenderHeight = 180, Resizable = false });
        m_pixels = new Color32[Width * Height];
        for (var i = 0; i < m_pixels.Length; i++)
            m_pixels[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255);
        m_texture = m_backend.CreateTexture(Width, Height, FilterMode.Point, WrapMode.Clamp);
        m_backend.UploadTexture(m_texture, Width, Height, m_pixels, false);
    }

    [GlobalCleanup]
    public void Cleanup() => m_backend?.Dispose();

    [Benchmark]
    public int MakeAndUpload()
    {
        var b = m_backend!;
        var t = b.CreateTexture(Width, Height, FilterMode.Point, WrapMode.Clamp);
        b.UploadTexture(t, Width, Height, m_pixels, false);
        b.Finish();
        b.DestroyTexture(t);
        return t;
    }

    [Benchmark]
    public int ReUpload()
    {
        m_backend!.UploadTexture(m_texture, Width, Height, m_pixels, false);
        m_backend.Finish();
        return m_texture;
    }
}

/// <summary>
/// The forest's own 17 textures as its first load sends them to the window (under Xvfb with Mesa where
/// there is no display): each made and uploaded, as the load does, then freed again for the next round
/// (`MakeAndUploadTheForests`); and the alpha facts the upload reads from their texels
/// (`CoverageOfTheForests`, the part of the upload that is the back end's own).
/// </summary>
[MemoryDiagnoser]
public class ForestTextureUploadBenchmarks
{
    RaylibBackend? m_backend;
    List<LevelTexture> m_textures = new();
    Color32[][] m_pixels = Array.Empty<Color32[]>();
    readonly List<int> m_made = new();

    [GlobalSetup]
    public void Setup()
    {
        m_textures = LevelTextures.Load("forest");
        m_pixels = m_textures.Select(t => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(t.Texels).ToArray()).ToArray();
        m_backend = new RaylibBackend(new DisplayInfo(320, 180, 60f));
        m_backend.Open(new BackendOptions { Title = "upload bench", WindowWidth = 320, WindowHeight = 180, RenderWidth = 320, RenderHeight = 180, Resizable = false });
    }

    [GlobalCleanup]
    public void Cleanup() => m_backend?.Dispose();

    [Benchmark]
    public int MakeAndUploadTheForests()
    {
        var b = m_backend!;
        for (var i = 0; i < m_textures.Count; i++)
        {
            var t = b.CreateTexture(m_textures[i].Width, m_textures[i].Height, FilterMode.Point, WrapMode.Clamp);
            b.UploadTexture(t, m_textures[i].Width, m_textures[i].Height, m_pixels[i], false);
            m_made.Add(t);
        }
        b.Finish();
        foreach (var t in m_made)
            b.DestroyTexture(t);
        m_made.Clear();
        return m_textures.Count;
    }

    [Benchmark]
    public int CoverageOfTheForests()
    {
        var n = 0;
        for (var i = 0; i < m_textures.Count; i++)
            n += TextureCoverage.Measure(m_pixels[i], m_textures[i].Width, m_textures[i].Height).X1;
        return n;
    }
}

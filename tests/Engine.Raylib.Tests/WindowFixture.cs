using Engine.Graphics;
using Engine.Log;
using Engine.Platform;
using StbImageSharp;

namespace Engine.Raylib.Tests;

/// <summary>
/// One open window for the whole collection: 300x100 showing a 200x100 render target, so the window
/// has a 50-pixel bar on each side. Opened on first use, so skipped tests never touch the display.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int RenderWidth = 200;
    public const int RenderHeight = 100;
    public const int WindowWidth = 300;
    public const int WindowHeight = 100;

    RaylibBackend? m_backend;
    readonly List<(string Message, LogType Type)> m_log = new();

    public RaylibBackend Backend
    {
        get
        {
            if (m_backend is null)
            {
                EngineLog.MessageReceivedThreaded += Capture;
                m_backend = new RaylibBackend(new DisplayInfo(RenderWidth, RenderHeight, 60f));
                m_backend.Open(new BackendOptions { Title = "back end test", WindowWidth = WindowWidth, WindowHeight = WindowHeight, RenderWidth = RenderWidth, RenderHeight = RenderHeight, Resizable = false });
            }
            return m_backend;
        }
    }

    /// <summary>Engine log messages since the window opened (or since <see cref="ClearLog"/>).</summary>
    public IReadOnlyList<(string Message, LogType Type)> Log
    {
        get { lock (m_log) return m_log.ToArray(); }
    }

    public void ClearLog()
    {
        lock (m_log) m_log.Clear();
    }

    /// <summary>Saves a screenshot into a fresh folder and decodes it (rows top first).</summary>
    public ImageResult Screenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "raylib-test-" + Guid.NewGuid().ToString("N")[..8]);
        var path = Path.Combine(dir, "shot.png");
        try
        {
            Assert.True(Backend.SaveScreenshot(path));
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>The pixel at (x, y) with y counted from the top row of the picture.</summary>
    public static Color32 At(ImageResult img, int x, int y)
    {
        var i = (y * img.Width + x) * 4;
        return new Color32(img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
    }

    public void Dispose()
    {
        m_backend?.Dispose();
        EngineLog.MessageReceivedThreaded -= Capture;
    }

    void Capture(string message, string stack, LogType type)
    {
        lock (m_log) m_log.Add((message, type));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

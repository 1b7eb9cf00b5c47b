// The game's window manager: keeps the level's view the same on any screen. The game was laid out for a
// view 10 world units high at 16:9; on a wider screen (a phone's 20:9) the view keeps its height and
// shows more to the sides, on a narrower one it keeps its width and shows more above and below. It
// checks the screen's size once a frame (the resolution scale and rotation change it) and sets the
// main camera's size when either the screen or the camera changed.
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

/// <summary>Fits the main camera's view to the screen.</summary>
public sealed class WindowManager : Behaviour
{
    /// <summary>World units the view shows from top to bottom at the layout's aspect.</summary>
    public float ViewHeight = 10f;

    /// <summary>The aspect the game was laid out for (width over height).</summary>
    public float LayoutAspect = 16f / 9f;

    int m_width = -1, m_height = -1;
    Camera? m_camera;

    /// <summary>The camera size set last; 0 before any was set.</summary>
    public float AppliedSize { get; private set; }

    protected override void OnFrame()
    {
        var camera = Camera.Main;
        if (camera is null)
            return;
        int w = Screen.Width, h = Screen.Height;
        if (w == m_width && h == m_height && ReferenceEquals(camera, m_camera))
            return;
        var first = m_width < 0;
        m_width = w;
        m_height = h;
        m_camera = camera;
        AppliedSize = OrthographicSize(w, h);
        camera.OrthographicSize = AppliedSize;
        if (!first)
            EngineLog.Info("[GAME] window " + w + "x" + h);
    }

    /// <summary>The camera's half height for a screen of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public float OrthographicSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return ViewHeight / 2f;
        var aspect = (float)width / height;
        // Narrower than the layout: keep the layout's width, so the view grows in height.
        return aspect >= LayoutAspect ? ViewHeight / 2f : ViewHeight * LayoutAspect / aspect / 2f;
    }
}

// The screen: the render size the game draws at, and the display behind it.
//
// The render size starts at the display's native size; SetResolution changes it (resolution scaling),
// and the window back end shows the render target scaled to fit. On a phone the display offers one
// resolution, its native one; a desktop offers the usual list up to its own size.
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Display;

/// <summary>Screen size, display facts, orientation and the sleep time-out.</summary>
public static class Screen
{
    static DisplayInfo s_display = new(1920, 1080, 60f);
    static int s_width = 1920, s_height = 1080;
    static FullScreenMode s_mode = FullScreenMode.FullScreenWindow;
    static ScreenOrientation s_orientation = ScreenOrientation.LandscapeLeft;
    static Rect? s_safeArea;

    /// <summary>Render width in pixels.</summary>
    public static int Width => s_width;

    /// <summary>Render height in pixels.</summary>
    public static int Height => s_height;

    /// <summary>The display's native width.</summary>
    public static int NativeWidth => s_display.NativeWidth;

    /// <summary>The display's native height.</summary>
    public static int NativeHeight => s_display.NativeHeight;

    /// <summary>The display's refresh rate in Hz.</summary>
    public static float RefreshRate => s_display.RefreshRate;

    /// <summary>Dots per inch of the display.</summary>
    public static float Dpi => s_display.Dpi;

    /// <summary>The display's current mode (its native size and rate).</summary>
    public static Resolution CurrentResolution => new(s_display.NativeWidth, s_display.NativeHeight, s_display.RefreshRate);

    /// <summary>The modes the display offers, smallest first.</summary>
    public static Resolution[] Resolutions
    {
        get
        {
            var d = s_display;
            if (App.IsMobile)
                return new[] { new Resolution(d.NativeWidth, d.NativeHeight, d.RefreshRate) };
            var list = new List<Resolution>();
            foreach (var (w, h) in new[] { (640, 480), (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) })
                if (w <= d.NativeWidth && h <= d.NativeHeight && !(w == d.NativeWidth && h == d.NativeHeight))
                    list.Add(new Resolution(w, h, d.RefreshRate));
            list.Add(new Resolution(d.NativeWidth, d.NativeHeight, d.RefreshRate));
            return list.ToArray();
        }
    }

    /// <summary>How the app fills the display.</summary>
    public static FullScreenMode FullScreenMode
    {
        get => s_mode;
        set => s_mode = value;
    }

    /// <summary>Whether the app fills the display.</summary>
    public static bool FullScreen
    {
        get => s_mode != FullScreenMode.Windowed;
        set => s_mode = value ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed;
    }

    /// <summary>Sets the render size (and the full-screen mode).</summary>
    public static void SetResolution(int width, int height, FullScreenMode mode, int refreshRate = 0)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a resolution needs a positive width and height");
        s_width = Math.Min(width, 16384);
        s_height = Math.Min(height, 16384);
        s_mode = mode;
    }

    /// <summary>Sets the render size, full screen or windowed.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) =>
        SetResolution(width, height, fullScreen ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);

    /// <summary>The orientation; setting AutoRotation lets it follow the device among the allowed ones.</summary>
    public static ScreenOrientation Orientation
    {
        get => s_orientation;
        set => s_orientation = value;
    }

    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>The part of the render target not covered by notches and rounded corners (origin bottom-left).</summary>
    public static Rect SafeArea => s_safeArea ?? new Rect(0, 0, s_width, s_height);

    /// <summary>Seconds without input before the screen dims; see <see cref="Engine.Display.SleepTimeout"/> for special values.</summary>
    public static int SleepTimeout { get; set; } = Engine.Display.SleepTimeout.SystemSetting;

    internal static void Reset(DisplayInfo display)
    {
        s_display = display;
        s_width = display.NativeWidth;
        s_height = display.NativeHeight;
        s_mode = FullScreenMode.FullScreenWindow;
        s_orientation = ScreenOrientation.LandscapeLeft;
        s_safeArea = null;
        AutorotateToPortrait = AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = true;
        SleepTimeout = Engine.Display.SleepTimeout.SystemSetting;
    }

    /// <summary>
    /// The display changed: a phone switched its refresh rate, say (the platform layer reports it). The
    /// render size stays as it is.
    /// </summary>
    public static void SetDisplay(DisplayInfo display)
    {
        if (display.NativeWidth <= 0 || display.NativeHeight <= 0 || !(display.RefreshRate > 0) || float.IsInfinity(display.RefreshRate))
            throw new ArgumentOutOfRangeException(nameof(display), "a display needs a positive size and refresh rate");
        s_display = display;
    }

    /// <summary>The display as the platform layer reported it last.</summary>
    public static DisplayInfo Display => s_display;

    /// <summary>Sets the safe area (the platform layer does this).</summary>
    public static void SetSafeArea(Rect? area) => s_safeArea = area;
}

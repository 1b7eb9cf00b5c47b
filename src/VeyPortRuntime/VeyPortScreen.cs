// Screen modes on a phone: the game's resolution list becomes the phone's native size at seven render
// scales; choosing one renders at that fraction and remembers it in graphics.ini; the full-screen and
// run-in-background switches are ignored. Elsewhere every call passes through to the engine.
using System.Globalization;
using System.Numerics;
using Engine.Display;
using Engine.Log;
using Engine.Platform;

/// <summary>Screen size and resolution scale.</summary>
public static class VeyPortScreen
{
    const string ScaleKey = "resolution_scale";
    const string GraphicsFile = "graphics.ini";

    /// <summary>The render scales offered, in percent of the native size, largest first.</summary>
    public static readonly List<int> Percent = new() { 100, 90, 80, 70, 60, 50, 40 };

    /// <summary>The size last asked for on a phone; (0, 0) until something asks.</summary>
    public static (int x, int y) Wanted;

    /// <summary>True when the platform is Android.</summary>
    public static bool Phone => App.Platform == RuntimePlatform.Android;

    /// <summary>The larger of the display's two dimensions.</summary>
    public static int NativeWidth => Math.Max(Screen.NativeWidth, Screen.NativeHeight);

    /// <summary>The smaller of the display's two dimensions.</summary>
    public static int NativeHeight => Math.Min(Screen.NativeWidth, Screen.NativeHeight);

    /// <summary>The even size nearest to the native size times <paramref name="scale"/>.</summary>
    public static (int x, int y) Size(float scale) => (Even(NativeWidth, scale), Even(NativeHeight, scale));

    /// <summary>On a phone the native size at each percentage (60 Hz); elsewhere the engine's list.</summary>
    public static Resolution[] Resolutions
    {
        get
        {
            if (!Phone)
                return Screen.Resolutions;
            var list = new Resolution[Percent.Count];
            for (var i = 0; i < list.Length; i++)
            {
                var s = Size(Percent[i] / 100f);
                list[i] = new Resolution(s.x, s.y, 60f);
            }
            return list;
        }
    }

    /// <summary>"[90%]" when <paramref name="size"/> (truncated) is one of the offered sizes, else "".</summary>
    public static string Label(Vector2 size)
    {
        var w = (int)size.X;
        var h = (int)size.Y;
        foreach (var p in Percent)
        {
            var s = Size(p / 100f);
            if (s.x == w && s.y == h)
                return "[" + p.ToString(CultureInfo.InvariantCulture) + "%]";
        }
        return "";
    }

    /// <summary>
    /// Sets the resolution. On a phone: renders at that size full-screen and saves the scale to
    /// graphics.ini (a file error reaches the caller, after the size has changed).
    /// </summary>
    public static void Set(int width, int height, bool fullScreen)
    {
        if (!Phone)
        {
            Screen.SetResolution(width, height, fullScreen);
            return;
        }
        Wanted = (width, height);
        Screen.SetResolution(width, height, FullScreenMode.FullScreenWindow);
        var config = VeyPortPaths.ConfigDir;
        if (config is null)
            return;
        var scale = (float)height / NativeHeight;
        // NOTE: the line replaced is the one the settings reader obeys: the last line whose key is
        // resolution_scale. Rewriting an earlier one would leave a later line overriding the choice at
        // the next start, and a longer key that merely begins with the name is another setting.
        SettingsFile.Set(Path.Combine(config, GraphicsFile), ScaleKey, scale.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the wanted size back when the platform changed it while in landscape (the governor calls this).</summary>
    public static void Keep()
    {
        if (!Phone || Wanted.x == 0)
            return;
        var w = Screen.Width;
        var h = Screen.Height;
        if (w == Wanted.x && h == Wanted.y)
            return;
        if (w < h)
            return;
        EngineLog.Info("[VeyPort] picture " + w + "x" + h + ", asked for " + Wanted.x + "x" + Wanted.y + " again");
        Screen.SetResolution(Wanted.x, Wanted.y, FullScreenMode.FullScreenWindow);
    }

    /// <summary>Ignored on a phone; elsewhere the engine's run-in-background flag.</summary>
    public static void SetRunInBackground(bool on)
    {
        if (!Phone)
            App.RunInBackground = on;
    }

    /// <summary>Ignored on a phone; elsewhere the engine's full-screen flag.</summary>
    public static void SetFullScreen(bool on)
    {
        if (!Phone)
            Screen.FullScreen = on;
    }

    internal static void Reset()
    {
        Wanted = (0, 0);
    }

    static int Even(int native, float scale)
    {
        var half = native * scale * 0.5f;
        return 2 * (int)MathF.Round(half, MidpointRounding.ToEven);
    }
}

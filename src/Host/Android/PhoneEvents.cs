// What a phone does to a running app on its own, made to happen on demand: the display switches its
// refresh rate (phones move between 60, 90, 120 and 144 Hz), the system warns that memory is low, the
// phone is turned to portrait and back, and a slow phone takes longer over every frame.
//
// Input-script events, the keys of PhoneWatch and the command line call these; each says what it did
// in one "[Android] " log line, as a phone's system log would. The refresh rate reaches the activity's
// sScreenRate through the touch overlay, which publishes the display's rate every frame; a rotation
// resizes the picture to the display's size in the new orientation, as the system does.
// Main thread only.
using System.Globalization;
using Engine.Display;
using Engine.Log;
using Engine.Platform;

namespace VeyPort.Host.Android;

/// <summary>The emulated phone's own happenings.</summary>
internal static class PhoneEvents
{
    /// <summary>The refresh rates the phone's display offers, in the order the key steps through them.</summary>
    internal static readonly float[] Rates = { 60f, 90f, 120f, 144f };

    /// <summary>The display switches to <paramref name="hz"/>.</summary>
    internal static void RefreshRate(float hz)
    {
        if (!(hz >= 1 && hz <= 500))
            throw new ArgumentOutOfRangeException(nameof(hz), "a refresh rate is 1 to 500 Hz");
        Screen.SetDisplay(Screen.Display with { RefreshRate = hz });
        VeyGameActivity.ScreenRate.Float = hz;
        EngineLog.Info("[Android] display now at " + hz.ToString("0.##", CultureInfo.InvariantCulture) + " Hz");
    }

    /// <summary>The next rate of <see cref="Rates"/> after the display's current one.</summary>
    internal static float NextRate()
    {
        var now = Screen.RefreshRate;
        foreach (var r in Rates)
            if (r > now + 0.5f)
                return r;
        return Rates[0];
    }

    /// <summary>The system warns the app that memory is low; <paramref name="why"/> says what prompted it.</summary>
    internal static void LowMemory(string why)
    {
        EngineLog.Info("[Android] low memory (" + why + ")");
        App.RaiseLowMemory();
    }

    /// <summary>The phone is turned: the picture takes the display's size in that orientation.</summary>
    internal static void Rotate(bool portrait)
    {
        var d = Screen.Display;
        var wide = Math.Max(d.NativeWidth, d.NativeHeight);
        var narrow = Math.Min(d.NativeWidth, d.NativeHeight);
        Screen.Orientation = portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        if (portrait)
            Screen.SetResolution(narrow, wide, FullScreenMode.FullScreenWindow);
        else
            Screen.SetResolution(wide, narrow, FullScreenMode.FullScreenWindow);
        EngineLog.Info("[Android] turned to " + (portrait ? "portrait" : "landscape") + ", picture " + Screen.Width + "x" + Screen.Height);
    }

    /// <summary>Whether the phone is held in portrait now.</summary>
    internal static bool Portrait => Screen.Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    /// <summary>The phone becomes slower: every frame takes <paramref name="ms"/> more work (0: full speed).</summary>
    internal static void Slow(double ms)
    {
        SlowPhone.ExtraMs = ms;
        EngineLog.Info(ms > 0
            ? "[Android] slow phone: " + ms.ToString("0.#", CultureInfo.InvariantCulture) + " ms more work a frame"
            : "[Android] slow phone: off");
    }
}

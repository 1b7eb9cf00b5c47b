/// <summary>The frame-rate governor; for now only its host hooks.</summary>
public static class VeyPortFrameRate
{
    /// <summary>The display's current refresh rate from the host, or null without a host.</summary>
    public static Func<float>? ScreenRate;

    /// <summary>Reports a frame's work (microseconds, target frames per second) to the host, or null without a host.</summary>
    public static Action<int, int>? Worked;
}

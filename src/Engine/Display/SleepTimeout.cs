namespace Engine.Display;

/// <summary>Special values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or locks while the app runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The device's own setting.</summary>
    public const int SystemSetting = -2;
}

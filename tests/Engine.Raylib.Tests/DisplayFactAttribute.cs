namespace Engine.Raylib.Tests;

/// <summary>A test that needs an X display (CI runs these under xvfb-run); skipped with the reason otherwise.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay)
            Skip = NoDisplay;
    }

    internal const string NoDisplay = "no X display (DISPLAY is not set): run under xvfb-run -a -s \"-screen 0 1600x900x24\"";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A table of cases that needs an X display; skipped with the reason otherwise.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay)
            Skip = DisplayFactAttribute.NoDisplay;
    }
}

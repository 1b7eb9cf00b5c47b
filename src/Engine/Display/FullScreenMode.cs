namespace Engine.Display;

/// <summary>How the app fills the display.</summary>
public enum FullScreenMode
{
    ExclusiveFullScreen,
    FullScreenWindow,
    MaximizedWindow,
    Windowed,
}

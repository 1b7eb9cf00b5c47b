namespace Engine.Video;

/// <summary>How a video's picture is fitted to the camera's view.</summary>
public enum VideoAspectRatio
{
    /// <summary>The whole picture visible, its aspect kept (bars where the shapes differ).</summary>
    FitInside,
    /// <summary>Stretched over the whole view.</summary>
    Stretch,
}

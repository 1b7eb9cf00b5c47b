namespace Engine.Display;

/// <summary>How the picture is turned on the display.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    /// <summary>Turns with the device, among the orientations allowed.</summary>
    AutoRotation = 5,
}

namespace Engine.Platform;

/// <summary>The platform the app runs as.</summary>
public enum RuntimePlatform
{
    Android,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}

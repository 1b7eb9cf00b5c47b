using Engine.Platform;
using Engine.Raylib;

namespace VeyPort.Host;

/// <summary>Makes the window back end.</summary>
internal static class WindowBackend
{
    internal static IBackend Create(DisplayInfo display) => new RaylibBackend(display);
}

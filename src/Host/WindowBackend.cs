using Engine.Platform;

namespace VeyPort.Host;

/// <summary>Makes the window back end.</summary>
internal static class WindowBackend
{
    internal static IBackend Create(DisplayInfo display) =>
        throw new IOException("this build has no window back end yet; run with --headless");
}

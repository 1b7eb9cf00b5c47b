// The window back end's one door from the host: only this file names the window library's back end.
// A headless run never calls it, so it never loads the window library's assemblies.
using System.Runtime.CompilerServices;
using Engine.Platform;
using Engine.Raylib;

namespace VeyPort.Host;

/// <summary>Makes the window back end.</summary>
internal static class WindowBackend
{
    // NOTE: kept out of line: a caller's code would otherwise name the back end's type, and the runtime
    // loads the assemblies of every type a method names before that method first runs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static IBackend Create(DisplayInfo display) => new RaylibBackend(display);
}

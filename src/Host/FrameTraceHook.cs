// The frame trace on demand: with VEYPORT_FRAME_TRACE set to a file path, the app times every step of
// every frame (Engine.Loop.FrameTrace) and writes the table there when it quits, so a person can see
// which step made a frame late without a profiler (bench/pacing.sh uses it). Up to ten minutes at 60
// Hz are recorded; a path that can't be written is said on the console and the run goes on.
using Engine.Loop;
using Engine.Platform;

namespace VeyPort.Host;

internal static class FrameTraceHook
{
    const int MostFrames = 36_000;

    [StartUp(StartUpStage.AfterFirstScene)]
    static void Install()
    {
        var path = Environment.GetEnvironmentVariable("VEYPORT_FRAME_TRACE");
        if (string.IsNullOrEmpty(path) || FrameTrace.Installed)
            return;
        var full = Path.GetFullPath(path);
        FrameTrace.Install(MostFrames);
        App.Quitting += () =>
        {
            try
            {
                FrameTrace.Write(full);
                Console.WriteLine("veyport: frame trace of " + FrameTrace.Frames + " frames written to " + full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("veyport: no frame trace: " + e.Message);
            }
        };
    }
}

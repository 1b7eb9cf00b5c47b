// Audio's place in the engine: reset when an engine is made, started after the back end opens,
// stopped when the app quits, and the once-a-frame step that follows moving sources.
//
// Relies on: FrameUpdaters (the late phase), AudioMixer.
using Engine.Clock;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Audio;

internal static class AudioSystem
{
    static readonly Action s_step = Step;

    internal static void Reset()
    {
        AudioMixer.Reset();
        AudioSource.s_live.Clear();
        AudioListener.s_live.Clear();
        FrameUpdaters.RemoveLate(s_step);
        FrameUpdaters.AddLate(s_step);
    }

    internal static string Start(IBackend backend, IClock clock, string? capturePath) => AudioMixer.Start(backend, clock, capturePath);

    internal static void Shutdown() => AudioMixer.Shutdown();

    static void Step()
    {
        var sources = AudioSource.s_live;
        if (sources.Count == 0)
            return;
        for (var i = 0; i < sources.Count; i++)
            sources[i].UpdateVoice();
    }
}

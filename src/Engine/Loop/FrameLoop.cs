// The frame loop: an ordered list of phases with ordered sub-steps that code can read and replace.
//
// Relies on: Time (for the fixed-step count). The loop is a tree of LoopEntry values; Current returns a
// deep copy, so a caller edits its copy and hands it back with Set. The phase named FramePhases.FixedStep
// runs its sub-steps once per due fixed step.
// Left out: removing the engine's own steps is allowed; the engine does not guard against it.
using Engine.Clock;

namespace Engine.Loop;

/// <summary>Reads and replaces the engine's frame loop.</summary>
public static class FrameLoop
{
    static LoopEntry s_current;
    static LoopEntry s_default;

    /// <summary>A deep copy of the loop the engine runs now.</summary>
    public static LoopEntry Current => Copy(s_current);

    /// <summary>A deep copy of the engine's default loop.</summary>
    public static LoopEntry Default => Copy(s_default);

    /// <summary>Replaces the loop the engine runs from the next phase on.</summary>
    public static void Set(LoopEntry loop)
    {
        if (loop.Id is null)
            throw new ArgumentException("a frame loop needs an identifier", nameof(loop));
        Validate(loop, 0);
        s_current = Copy(loop);
    }

    internal static void Install(LoopEntry loop)
    {
        s_default = Copy(loop);
        s_current = Copy(loop);
    }

    /// <summary>Runs one frame through the current loop.</summary>
    internal static void RunFrame()
    {
        // NOTE: the loop is read once per frame; a Set during the frame takes effect at the next one.
        var root = s_current;
        if (root.Run is not null)
            root.Run();
        var phases = root.SubSteps;
        for (var i = 0; i < phases.Length; i++)
        {
            ref readonly var phase = ref phases[i];
            if (phase.Id == typeof(FramePhases.FixedStep))
            {
                while (Time.NextFixedStep())
                {
                    Time.s_inFixedStep = true;
                    try
                    {
                        RunEntry(phase);
                    }
                    finally
                    {
                        Time.s_inFixedStep = false;
                    }
                }
            }
            else
            {
                RunEntry(phase);
            }
        }
    }

    static void RunEntry(in LoopEntry entry)
    {
        entry.Run?.Invoke();
        var subs = entry.SubSteps;
        for (var i = 0; i < subs.Length; i++)
            RunEntry(subs[i]);
    }

    static LoopEntry Copy(in LoopEntry e)
    {
        var subs = e.SubSteps ?? LoopEntry.None;
        var copy = new LoopEntry[subs.Length];
        for (var i = 0; i < subs.Length; i++)
            copy[i] = Copy(subs[i]);
        return new LoopEntry(e.Id, e.Run, copy);
    }

    static void Validate(in LoopEntry e, int depth)
    {
        if (depth > 16)
            throw new ArgumentException("the frame loop is nested too deeply");
        if (e.Id is null)
            throw new ArgumentException("every frame loop entry needs an identifier");
        foreach (var s in e.SubSteps ?? LoopEntry.None)
            Validate(s, depth + 1);
    }
}

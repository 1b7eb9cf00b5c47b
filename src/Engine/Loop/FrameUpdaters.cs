namespace Engine.Loop;

/// <summary>
/// Per-frame work of engine modules that have no behaviour of their own (web requests, physics,
/// particle simulation): each module adds its step once, at engine creation, and it runs in the
/// phase named by the list it was added to.
/// </summary>
internal static class FrameUpdaters
{
    static readonly List<Action> s_early = new();
    static readonly List<Action> s_fixed = new();
    static readonly List<Action> s_late = new();

    internal static void AddEarly(Action step) => s_early.Add(step);
    internal static void AddFixed(Action step) => s_fixed.Add(step);
    internal static void AddLate(Action step) => s_late.Add(step);
    internal static void RemoveEarly(Action step) => s_early.Remove(step);
    internal static void RemoveLate(Action step) => s_late.Remove(step);

    internal static void Reset()
    {
        s_early.Clear();
        s_fixed.Clear();
        s_late.Clear();
    }

    internal static void RunEarly() => Run(s_early);
    internal static void RunFixed() => Run(s_fixed);
    internal static void RunLate() => Run(s_late);

    static void Run(List<Action> steps)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            try
            {
                steps[i]();
            }
            catch (Exception e)
            {
                Log.EngineLog.Exception(e);
            }
        }
    }
}

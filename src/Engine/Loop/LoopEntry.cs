namespace Engine.Loop;

/// <summary>
/// One entry of the frame loop: an identifier (a type that names it), a callback, and sub-steps run in
/// order after the callback. The loop's root holds the top-level phases as its sub-steps.
/// </summary>
public struct LoopEntry
{
    /// <summary>Creates an entry.</summary>
    public LoopEntry(Type id, Action? run = null, LoopEntry[]? subSteps = null)
    {
        Id = id;
        Run = run;
        SubSteps = subSteps ?? None;
    }

    // The shared empty list of sub-steps: our own, so no framework code over the entry is compiled for it.
#pragma warning disable CA1825
    internal static readonly LoopEntry[] None = new LoopEntry[0];
#pragma warning restore CA1825

    /// <summary>The type that names this entry.</summary>
    public Type Id;

    /// <summary>The callback, run before the sub-steps; may be null.</summary>
    public Action? Run;

    /// <summary>The entry's ordered sub-steps.</summary>
    public LoopEntry[] SubSteps;

    /// <inheritdoc />
    public override readonly string ToString() => Id?.Name + " (" + (SubSteps?.Length ?? 0) + " steps)";
}

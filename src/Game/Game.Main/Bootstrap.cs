using Engine.Objects;

namespace Game;

/// <summary>The bootstrap scene's behaviour: makes the state machine and asks for the first scene (the logos).</summary>
public sealed class Bootstrap : Behaviour
{
    /// <summary>The scene to start with.</summary>
    public string FirstLevel = "introLogos";

    protected override void OnStarted()
    {
        var machine = GameStateMachine.Ensure();
        machine.GoTo(FirstLevel);
    }
}

using Engine.Objects;

namespace Game;

/// <summary>The bootstrap scene's behaviour: makes the state machine and asks for the first level.</summary>
public sealed class Bootstrap : Behaviour
{
    /// <summary>The level to start in.</summary>
    public string FirstLevel = "forest";

    protected override void OnStarted()
    {
        var machine = GameStateMachine.Ensure();
        machine.GoTo(FirstLevel);
    }
}

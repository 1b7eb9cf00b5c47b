/*
 * Checks that VeyPortTouchState.Install connects the touch UI to the game, by calling the
 * published State query before a GameStateMachine exists and again as it plays and pauses. State
 * and IconsReady are static, so Dispose resets them for later tests.
 */
using Engine.Testing;

namespace Game.Tests;

public sealed class GlueTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create();

    public void Dispose()
    {
        VeyPortTouchUi.State = null;
        VeyPortTouchUi.IconsReady = false;
        m_engine.Dispose();
    }

    [Fact]
    public void Install_sets_the_query_then_icons_ready_and_the_state_follows_the_game()
    {
        VeyPortTouchState.Install();

        Assert.True(VeyPortTouchState.Installed);
        Assert.True(VeyPortTouchUi.IconsReady);
        Assert.NotNull(VeyPortTouchUi.State);
        // No state machine yet: a menu, nothing in play.
        Assert.Equal(0, VeyPortTouchUi.State!() & 5);

        var machine = GameStateMachine.Ensure();
        // Reflection sets CurrentState, so the test reaches Playing without loading a level.
        machine.GetType().GetProperty("CurrentState")!.SetValue(machine, GameState.Playing);
        // The mask 5 keeps bits 0 and 2: 1 means bit 0 set and bit 2 clear.
        Assert.Equal(1, VeyPortTouchUi.State() & 5);
        machine.TogglePause();
        Assert.Equal(GameState.Paused, machine.CurrentState);
        Assert.Equal(0, VeyPortTouchUi.State() & 5);
        Assert.Equal(0f, Engine.Clock.Time.TimeScale);
    }
}

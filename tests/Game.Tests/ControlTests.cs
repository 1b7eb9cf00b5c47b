/*
 * Drives the game through its input sources and checks the hero, the pause menu and the vibration
 * sent to the host. Each test owns a PlayFixture, sets sticks, buttons, keys or the cursor on it,
 * steps the engine and then reads the state, the log lines or the recorded pulses. Input set on
 * the fixture stays held until it is changed, so a test that needs a fresh press must release
 * first. Steps are frames, and the distances expected depend on their number.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Platform;
using Game;

namespace Game.Tests;

public sealed class ControlTests
{
    /// <summary>
    /// The pad constants are bit positions; shifted into masks they can be combined, as in
    /// DpadRight | A.
    /// </summary>
    const int A = 1 << VeyPortVirtualPad.ButtonA;
    const int X = 1 << VeyPortVirtualPad.ButtonX;
    const int B = 1 << VeyPortVirtualPad.ButtonB;
    const int Start = 1 << VeyPortVirtualPad.Start;
    const int DpadDown = 1 << VeyPortVirtualPad.TouchDpadDown;
    const int DpadRight = 1 << VeyPortVirtualPad.TouchDpadRight;

    [Fact]
    public void Touch_stick_walks_the_hero_and_each_press_of_the_jump_button_jumps_once()
    {
        using var play = new PlayFixture();
        play.TouchStick = new Vector2(3, 0); // stored as (1, 0)
        play.Engine.Step(80);
        // After 80 frames the hero must be past 5.5 but not yet at 10, which brackets the walking
        // speed from both sides.
        Assert.True(play.Hero.Transform.Position.X > 5.5f, "x = " + play.Hero.Transform.Position.X);
        Assert.Contains("[GAME] hero walked to x=5", play.GameLines);
        Assert.DoesNotContain(play.GameLines, l => l.Contains("x=10"));
        // One host poll a frame, however many reads the game makes.
        Assert.InRange(play.Polls, 80, 81);

        play.TouchButtons = A;
        // Held for 30 frames, the button gives one jump. It is then released and the hero lands,
        // so the tap that follows is a new press and makes the second.
        play.Engine.Step(30);
        Assert.Equal(1, play.Hero.Jumps);
        Assert.Single(play.GameLines, l => l.StartsWith("[GAME] hero jumped at x=", StringComparison.Ordinal));
        play.TouchButtons = 0;
        play.Engine.StepUntil(() => play.Hero.Grounded, 120);
        play.Tap(A);
        Assert.Equal(2, play.Hero.Jumps);
    }

    /// <summary>
    /// The last value says whether the hero should both walk and jump, as the test compares the two
    /// with the same flag.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, bool> Sources => new()
    {
        // On a phone the pad is the only source: the gamepad's D-pad and stick move the hero, the
        // engine's own keys don't, and a stick resting in its dead zone doesn't either.
        { RuntimePlatform.Android, "pad dpad", true },
        { RuntimePlatform.Android, "pad stick", true },
        { RuntimePlatform.Android, "pad stick in dead zone", false },
        { RuntimePlatform.Android, "keys", false },
        // Elsewhere the pad is empty and the keys play.
        { RuntimePlatform.LinuxPlayer, "keys", true },
        { RuntimePlatform.LinuxPlayer, "none", false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Which_sources_move_and_jump_the_hero(RuntimePlatform platform, string source, bool moves)
    {
        using var play = new PlayFixture(platform);
        // "none" matches no case and leaves all input at rest.
        switch (source)
        {
            case "pad dpad":
                play.PadButtons = DpadRight | A;
                break;
            case "pad stick":
                play.PadStick = new Vector2(0.9f, 0);
                play.PadButtons = A;
                break;
            case "pad stick in dead zone":
                play.PadStick = new Vector2(0.1f, 0.1f);
                break;
            case "keys":
                play.Engine.SetKey(KeyCode.D, true);
                play.Engine.SetKey(KeyCode.Space, true);
                break;
        }
        play.Engine.Step(30);
        var x = play.Hero.Transform.Position.X;
        // Past x = 1 counts as walking, so a tiny drift doesn't pass for it.
        Assert.Equal(moves, x > 1f);
        Assert.Equal(moves, play.Hero.Jumps == 1);
    }

    [Fact]
    public void Pause_control_opens_the_menu_which_freezes_play_and_back_resumes()
    {
        using var play = new PlayFixture();
        VeyPortTouchState.Install();
        // The mask 5 takes bits 0 and 2. In play at least one of them is set; with the menu open
        // both must be clear.
        Assert.NotEqual(0, VeyPortTouchUi.State!() & 5);

        play.Tap(Start);
        Assert.Equal(GameState.Paused, play.Machine.CurrentState);
        Assert.True(play.Menu.IsOpen);
        Assert.Contains("[GAME] paused", play.GameLines);
        // The host's touch controls switch to the menu set: OK and back, nothing of play.
        var ui = VeyPortTouchUi.State!();
        Assert.Equal(0, ui & 5);
        // Equality, not a mask test: any other flag left on from play fails here.
        Assert.Equal(VeyPortTouchState.InMenu | VeyPortTouchState.ShowOk | VeyPortTouchState.ShowBack, ui);

        // The stick moves nothing while paused; the jump button is the menu's accept, and its press
        // chooses Resume without also jumping.
        var x = play.Hero.Transform.Position.X;
        play.TouchStick = new Vector2(1, 0);
        play.Engine.Step(20);
        Assert.Equal(GameState.Paused, play.Machine.CurrentState);
        // An exact comparison, since a frozen hero's position must not change by even a rounding
        // step.
        Assert.Equal(x, play.Hero.Transform.Position.X);
        play.TouchStick = Vector2.Zero;
        play.Tap(A, 1);
        Assert.Equal(GameState.Playing, play.Machine.CurrentState);
        Assert.Equal(0, play.Hero.Jumps);
        Assert.Contains("[GAME] resumed", play.GameLines);

        // Two more ways out of the menu: the B button, and Start pressed a second time.
        play.Tap(Start);
        play.Tap(B);
        Assert.Equal(GameState.Playing, play.Machine.CurrentState);
        play.Tap(Start);
        play.Tap(Start);
        Assert.Equal(GameState.Playing, play.Machine.CurrentState);
    }

    [Fact]
    public void Menu_steps_with_the_dpad_and_wheel_and_restart_puts_the_hero_back()
    {
        using var play = new PlayFixture();
        play.TouchStick = new Vector2(1, 0);
        play.Engine.Step(40);
        play.TouchStick = Vector2.Zero;
        // Makes sure that the hero has left the start, or the check after the restart would prove
        // nothing.
        Assert.True(play.Hero.Transform.Position.X > 2f);

        play.Tap(Start);
        // Down goes from Resume to Restart to Title and wraps round to Resume.
        play.Tap(DpadDown);
        Assert.Equal(PauseMenu.RestartItem, play.Menu.Selected);
        play.Tap(DpadDown);
        Assert.Equal(PauseMenu.TitleItem, play.Menu.Selected);
        play.Tap(DpadDown);
        Assert.Equal(PauseMenu.ResumeItem, play.Menu.Selected);
        // The wheel is a running total, so the change counts: one less moves the selection one
        // item down, from Resume to Restart.
        play.WheelTotal -= 1;
        play.Engine.Step(2);
        Assert.Equal(PauseMenu.RestartItem, play.Menu.Selected);

        play.Tap(A);
        Assert.Contains("[GAME] restarting level " + PlayFixture.Level, play.GameLines);
        // The restart takes a number of frames, so the test waits for play to resume before it
        // looks at the menu and the hero.
        play.Engine.StepUntil(() => play.Machine.CurrentState == GameState.Playing, 100);
        play.Engine.Step(2);
        Assert.False(play.Menu.IsOpen);
        Assert.Equal(0f, play.Hero.Transform.Position.X, 2);
    }

    [Fact]
    public void The_pointer_chooses_the_item_it_was_pressed_and_released_on()
    {
        using var play = new PlayFixture();
        play.Tap(Start);
        var (w, h) = (Engine.Display.Screen.Width, Engine.Display.Screen.Height);
        // Turns the centre of an item from pixels into the cursor's fractions of the screen, with
        // y flipped. In a view 1000 high, a centre at y = 250 becomes 0.75.
        Vector2 On(int item)
        {
            var c = PauseMenu.ItemRect(item, w, h).Center;
            return new Vector2(c.X / w, 1 - c.Y / h);
        }

        // Pressed on Restart, let go on Resume: nothing is chosen, the hover selects Resume.
        play.Cursor = On(PauseMenu.RestartItem);
        play.TouchButtons = VeyPortPointer.MouseBit;
        play.Engine.Step(2);
        Assert.Equal(PauseMenu.RestartItem, play.Menu.Selected);
        play.Cursor = On(PauseMenu.ResumeItem);
        // The cursor rests on Resume for a frame with the button still down, so the release surely
        // happens over a different item than the press.
        play.Engine.Step(1);
        play.TouchButtons = 0;
        play.Engine.Step(2);
        Assert.Equal(GameState.Paused, play.Machine.CurrentState);
        Assert.Equal(PauseMenu.ResumeItem, play.Menu.Selected);

        // Pressed and released on the same item, which is what chooses it.
        play.Cursor = On(PauseMenu.RestartItem);
        play.Tap(VeyPortPointer.MouseBit, 2);
        Assert.Contains("[GAME] restarting level " + PlayFixture.Level, play.GameLines);
    }

    [Fact]
    public void Dash_and_a_hard_landing_vibrate_and_each_pulse_is_stopped()
    {
        using var play = new PlayFixture();
        play.Hero.PlayerAbilities.Dash = true;
        play.Tap(X);
        play.Engine.Step(15);
        // The list holds the motor strengths sent to the host in order. A pulse is the pair first
        // sent, and the closing (0, 0) is its stop, without which the motors would run on.
        Assert.True(play.Rumbles.Count >= 2, "a pulse and its stop");
        Assert.Equal((0.2f, 0.6f), play.Rumbles[0]);
        Assert.Equal((0f, 0f), play.Rumbles[^1]);

        play.Rumbles.Clear();
        play.Engine.Step(30);
        // Thirty quiet frames show that a finished pulse isn't sent again.
        Assert.Empty(play.Rumbles);
        // Dropped from high up, the hero lands hard.
        play.Hero.Transform.Position = new Vector3(0, 12, 0);
        // One step lets the hero notice that it is in the air. Without it Grounded would still be
        // true from before and the wait would end at once.
        play.Engine.Step();
        Assert.False(play.Hero.Grounded);
        play.Engine.StepUntil(() => play.Hero.Grounded, 200);
        // A landing has its own strengths, which tell its pulse from the dash's (0.2, 0.6).
        Assert.Equal((0.7f, 0.3f), play.Rumbles[0]);
        play.Engine.Step(20);
        Assert.Equal((0f, 0f), play.Rumbles[^1]);

        // With vibration switched off, requests still reach the host, with the motors at 0.
        play.Rumbles.Clear();
        VeyPortVirtualPad.VibrationEnabled = false;
        play.Engine.Step(60);
        play.Tap(X);
        // Assert.All passes on an empty list, so this check must come first for the next one to
        // mean anything.
        Assert.NotEmpty(play.Rumbles);
        Assert.All(play.Rumbles, r => Assert.Equal((0f, 0f), r));
    }
}

/*
 * Checks how VeyPortVirtualPad merges touch input and gamepad input into one set of buttons and
 * axes. Touch state comes from the PollTouch hook, run by the first read in a frame, or is fed
 * directly; gamepad state fed through SetPadState shows from the next frame, which is why tests
 * step the engine between feeding and reading. Other tests cover rumble and the difference between
 * phone and desktop. The pad is static, so the tests reach it without an instance and each sets
 * the hooks it needs.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class VeyPortVirtualPadTests : IDisposable
{
    readonly TestEngine m_engine;

    public VeyPortVirtualPadTests()
    {
        m_engine = TestEngine.Create(RuntimePlatform.Android);
        m_engine.Step();
    }

    public void Dispose()
    {
        m_engine.Dispose();
    }

    static Vector2 Left() => new(VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickX), VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickY));

    /// <summary>
    /// The dead zone is a squared length below 0.0225, a radius of 0.15: (0.1, 0.1) gives 0.02 and
    /// is ignored, while (0.15, 0) just counts. Touch (3, 4) has length 5 and is scaled to (0.6,
    /// 0.8), but a gamepad's (2, 0) passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.8f, 0.1f, 0.1f, 0.6f, 0.8f)]      // gamepad inside the dead zone
    [InlineData(0.2f, 0f, 0f, -0.5f, 0f, -0.5f)]          // gamepad pushed further wins
    [InlineData(0f, 0f, 0.15f, 0f, 0.15f, 0f)]            // squared length exactly 0.0225 is outside the dead zone
    [InlineData(0.3f, 0.4f, 0.5f, 0f, 0.3f, 0.4f)]        // equal lengths keep the touch value
    [InlineData(3f, 4f, 0f, 0f, 0.6f, 0.8f)]              // touch sticks are shortened to length 1
    [InlineData(0f, 0f, 2f, 0f, 2f, 0f)]                  // gamepad sticks are not clamped
    public void Sticks_merge_by_whichever_source_is_pushed_further(float tx, float ty, float px, float py, float ex, float ey)
    {
        VeyPortVirtualPad.SetTouchState(0, new Vector2(tx, ty), Vector2.Zero);
        VeyPortVirtualPad.SetPadState(0, new Vector2(px, py), Vector2.Zero, false, false);
        // Pad state waits for a new frame, so without this step the gamepad rows would read old
        // values.
        m_engine.Step();
        var v = Left();
        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
    }

    [Fact]
    public void Buttons_and_dpad_come_from_the_union_of_both_words_and_out_of_range_reads_are_neutral()
    {
        // Bits 16 and 17 are opposite D-pad directions, one fed by each source, so DpadY cancels
        // to 0 only if both words are joined before the axis is worked out.
        VeyPortVirtualPad.SetTouchState((1 << 13) | (1 << 16), Vector2.Zero, Vector2.Zero);
        VeyPortVirtualPad.SetPadState((1 << 17) | (1 << 19) | (1 << VeyPortVirtualPad.ButtonB), Vector2.Zero, Vector2.Zero, true, false);
        m_engine.Step();
        Assert.True(VeyPortVirtualPad.GetButton(13));
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonB));
        Assert.False(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonA));
        Assert.False(VeyPortVirtualPad.GetButton(14));
        Assert.False(VeyPortVirtualPad.GetButton(-1));
        Assert.Equal(0f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.DpadY));   // up and down held together
        Assert.Equal(1f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.DpadX));
        // Axis numbers outside the range read as 0 instead of throwing.
        Assert.Equal(0f, VeyPortVirtualPad.GetAxis(6));
        Assert.Equal(0f, VeyPortVirtualPad.GetAxis(-1));
        Assert.True(VeyPortVirtualPad.GamepadInUse);
        Assert.True(VeyPortVirtualPad.AnyPadButton);
    }

    [Fact]
    public void The_host_is_polled_once_per_frame_and_only_in_frames_that_read()
    {
        var polls = 0;
        VeyPortVirtualPad.PollTouch = () =>
        {
            polls++;
            // A read during the poll must not poll again.
            VeyPortVirtualPad.GetButton(0);
            VeyPortVirtualPad.SetTouchState(1, new Vector2(0.5f, 0), Vector2.Zero);
        };
        // Opens a new frame, so the next read polls and the two reads after it share that result.
        m_engine.Step();
        Assert.Equal(0.5f, VeyPortVirtualPad.GetAxis(0));
        Assert.True(VeyPortVirtualPad.GetButton(0));
        VeyPortVirtualPad.GetAxis(1);
        Assert.Equal(1, polls);
        // Three frames pass with no read, so the count must stay at 1.
        m_engine.Step(3);
        Assert.Equal(1, polls);
        VeyPortVirtualPad.GetAxis(0);
        Assert.Equal(2, polls);
    }

    [Fact]
    public void Touch_state_fed_from_outside_a_poll_takes_effect_at_once_but_pad_state_waits_for_the_next_frame()
    {
        // This read fixes the frame's state, so the pad word fed next stays hidden.
        Assert.False(VeyPortVirtualPad.GetButton(0));
        VeyPortVirtualPad.SetPadState(1, Vector2.Zero, Vector2.Zero, false, false);
        Assert.False(VeyPortVirtualPad.GetButton(0));
        // Feeding touch state merges at once and takes the waiting pad word along: button 0 comes
        // from the pad's 1, button 1 from the touch word 2.
        VeyPortVirtualPad.SetTouchState(2, Vector2.Zero, Vector2.Zero);
        Assert.True(VeyPortVirtualPad.GetButton(0));
        Assert.True(VeyPortVirtualPad.GetButton(1));
    }

    [Fact]
    public void A_failing_poll_reaches_the_reader_and_the_next_frame_polls_again()
    {
        var polls = 0;
        VeyPortVirtualPad.PollTouch = () => { polls++; throw new IOException("host gone"); };
        Assert.Throws<IOException>(() => VeyPortVirtualPad.GetButton(0));
        // The failed poll still counts as this frame's poll, so a second read neither throws nor
        // calls the hook.
        VeyPortVirtualPad.GetButton(0);
        Assert.Equal(1, polls);
        m_engine.Step();
        Assert.Throws<IOException>(() => VeyPortVirtualPad.GetAxis(0));
        Assert.Equal(2, polls);
    }

    /// <summary>
    /// When the switch is on, strengths are clamped to 0 to 1, so 1.5 becomes 1 and -0.2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData("vibration = off", 1f, 1f, 0f, 0f)]
    [InlineData("vibration = on", 1.5f, -0.2f, 1f, 0f)]
    [InlineData("vibration =", 0.3f, 0.7f, 0.3f, 0.7f)]   // empty: the default, on
    [InlineData("vibration = yes", 1f, 1f, 0f, 0f)]       // anything but on, true or 1 is off
    public void Vibration_honours_the_switch_in_controls_ini_and_clamps(string line, float x, float y, float low, float high)
    {
        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
        File.WriteAllText(Path.Combine(m_engine.Root, "config", "controls.ini"), line + "\n");
        // Runs after the file is written and ConfigDir is set, so that the line under test is
        // there to be read.
        VeyPortControllerHooks.Init();
        var calls = new List<(float, float)>();
        VeyPortVirtualPad.Rumble = (l, h) => calls.Add((l, h));
        VeyPortVirtualPad.Vibrate(new Vector2(x, y));
        // Even when switched off, the hook is called once, with zeros, rather than skipped.
        Assert.Equal((low, high), Assert.Single(calls));
    }

    [Fact]
    public void Without_a_rumble_hook_vibrate_does_nothing_and_without_a_poll_hook_everything_reads_released()
    {
        VeyPortVirtualPad.Vibrate(Vector2.One);
        for (var b = 0; b < VeyPortVirtualPad.ButtonCount; b++)
            Assert.False(VeyPortVirtualPad.GetButton(b));
        for (var a = 0; a < VeyPortVirtualPad.AxisCount; a++)
            Assert.Equal(0f, VeyPortVirtualPad.GetAxis(a));
    }

    [Fact]
    public void On_a_phone_the_pad_always_answers_and_on_a_desktop_only_while_held()
    {
        // The return value tells whether the pad answers at all, and the out value whether the
        // button is down; here it answers with nothing held.
        Assert.True(VeyPortVirtualPad.TryGetButton(0, out var pressed));
        Assert.False(pressed);
        Assert.True(VeyPortVirtualPad.TryGetAxis(0, out _));
        Assert.True(VeyPortVirtualPad.Exclusive);

        // The Android engine goes before the desktop one is made. Dispose will call it again after
        // the test, so TestEngine must accept a second Dispose.
        m_engine.Dispose();
        using var desktop = TestEngine.Create(RuntimePlatform.LinuxPlayer);
        desktop.Step();
        Assert.False(VeyPortVirtualPad.TryGetButton(0, out pressed));
        Assert.False(pressed);
        Assert.False(VeyPortVirtualPad.TryGetAxis(0, out _));
        Assert.False(VeyPortVirtualPad.Exclusive);
        // No step is needed, as touch state fed outside a poll applies at once. Holding something
        // is what makes the desktop pad answer.
        VeyPortVirtualPad.SetTouchState(1, new Vector2(0.4f, 0), Vector2.Zero);
        Assert.True(VeyPortVirtualPad.TryGetButton(0, out pressed));
        Assert.True(pressed);
        Assert.True(VeyPortVirtualPad.TryGetAxis(0, out var v));
        Assert.Equal(0.4f, v);
    }
}

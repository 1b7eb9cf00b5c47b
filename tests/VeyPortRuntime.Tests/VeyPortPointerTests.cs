/*
 * Checks mouse, wheel and any-key reads on an Android engine, where a host supplies the values,
 * and on a Linux one, where they come from engine input. Start installs a poll delegate that
 * copies this class's fields into the pad and the pointer, so a test changes a field, steps a
 * frame and then reads. A field has no effect until a refreshing read runs the delegate, and the
 * order of reads within a frame therefore matters.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class VeyPortPointerTests : IDisposable
{
    TestEngine m_engine;
    /// <summary>
    /// Counts runs of the delegate, which lets a test prove that a read did or did not poll.
    /// </summary>
    int m_polls;
    int m_word;
    float m_wheel;
    Vector2 m_cursor = new(0.5f, 0.5f);

    public VeyPortPointerTests()
    {
        m_engine = Start(RuntimePlatform.Android, 1920, 1080);
    }

    public void Dispose()
    {
        m_engine.Dispose();
    }

    TestEngine Start(RuntimePlatform platform, int w, int h)
    {
        var e = TestEngine.Create(platform, display: new DisplayInfo(w, h, 60f));
        // A host in the shape the bridge's poll takes: it feeds the pad and sets the pointer.
        VeyPortVirtualPad.PollTouch = () =>
        {
            m_polls++;
            VeyPortVirtualPad.SetTouchState(m_word, Vector2.Zero, Vector2.Zero);
            VeyPortPointer.Set(m_word, m_cursor, m_wheel);
        };
        e.Step();
        return e;
    }

    [Fact]
    public void The_cursor_starts_at_the_centre_and_follows_the_host_in_pixels_of_the_current_screen()
    {
        // With no host to poll, the stored cursor answers: half of 1920 by 1080 is 960, 540.
        VeyPortVirtualPad.PollTouch = null;
        Assert.Equal(new Vector3(960, 540, 0), VeyPortPointer.MousePosition);
        m_engine.Dispose();
        // Start also puts back the poll delegate cleared above.
        m_engine = Start(RuntimePlatform.Android, 2000, 1000);
        m_cursor = new Vector2(0.25f, 1f);
        m_engine.Step();
        Assert.Equal(new Vector3(500, 1000, 0), VeyPortPointer.MousePosition);
        Engine.Display.Screen.SetResolution(1000, 500, true);
        // No step or new cursor is needed: the fraction is scaled when read, so 0.25 of 1000 is
        // 250.
        Assert.Equal(new Vector3(250, 500, 0), VeyPortPointer.MousePosition);
    }

    [Fact]
    public void The_mouse_button_reads_the_last_poll_without_polling()
    {
        m_word = VeyPortPointer.MouseBit;
        m_engine.Step();
        Assert.False(VeyPortPointer.GetKey(KeyCode.Mouse0)); // nothing has polled in this frame yet
        // Read for its side effect: asking for the position polls the host.
        _ = VeyPortPointer.MousePosition;
        Assert.True(VeyPortPointer.GetKey(KeyCode.Mouse0));
        m_word = 0;
        m_engine.Step();
        var polls = m_polls;
        // The field is 0 by now, but the button still shows the word from the last poll.
        Assert.True(VeyPortPointer.GetKey(KeyCode.Mouse0));
        Assert.Equal(polls, m_polls);
    }

    [Fact]
    public void The_wheel_reports_the_movement_since_the_last_read_and_only_its_exact_name_is_emulated()
    {
        var got = new List<float>();
        // The host gives a running total, and a read returns its change: 3 - 0, then 3 - 3, then 1
        // - 3.
        foreach (var total in new[] { 0f, 3f, 3f, 1f })
        {
            m_wheel = total;
            m_engine.Step();
            _ = VeyPortPointer.AnyKey; // a refreshing read polls the host
            got.Add(VeyPortPointer.GetAxis("Mouse ScrollWheel"));
        }
        Assert.Equal(new[] { 0f, 3f, 0f, -2f }, got);
        m_wheel = 10;
        m_engine.Step();
        _ = VeyPortPointer.AnyKey;
        // The lower-case name goes to the engine, which knows no such axis.
        Assert.Throws<ArgumentException>(() => VeyPortPointer.GetAxis("mouse scrollwheel"));
        // 10 - 1: the refused name above did not use up the movement.
        Assert.Equal(9f, VeyPortPointer.GetAxis("Mouse ScrollWheel"));
    }

    [Theory]
    [InlineData(VeyPortPointer.MouseBit, 0, true)]
    [InlineData(0, 1 << 3, true)]
    [InlineData(1 << 16, 0, true)]
    [InlineData(0, 0, false)]
    public void Any_key_counts_the_pointer_button_touch_controls_and_gamepad_buttons(int touch, int pad, bool expected)
    {
        m_word = touch;
        // Pad buttons are set directly because the poll delegate carries just the touch word.
        VeyPortVirtualPad.SetPadState(pad, Vector2.Zero, Vector2.Zero, false, false);
        m_engine.Step();
        Assert.Equal(expected, VeyPortPointer.AnyKey);
    }

    [Fact]
    public void On_a_desktop_every_read_passes_through_to_the_engine()
    {
        m_engine.Dispose();
        m_engine = Start(RuntimePlatform.LinuxPlayer, 1920, 1080);
        // These host values differ from the engine's below, so a mix-up would show.
        m_word = VeyPortPointer.MouseBit;
        m_wheel = 5;
        m_engine.Input.MousePosition = new Vector2(100, 200);
        m_engine.Input.Scroll = new Vector2(0, 2);
        m_engine.Step();
        Assert.Equal(new Vector3(100, 200, 0), VeyPortPointer.MousePosition);
        Assert.False(VeyPortPointer.GetKey(KeyCode.Mouse0));
        Assert.False(VeyPortPointer.AnyKey);
        Assert.Equal(0.2f, VeyPortPointer.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(0, m_polls); // nothing on a desktop refreshes the pad
        m_engine.SetKey(KeyCode.Space, true);
        m_engine.Step();
        Assert.True(VeyPortPointer.AnyKey);
    }
}

/*
 * Exercises the Android host's touch overlay, pointer and pad handling together with the runtime
 * that reads them. A test puts fingers, mouse, keys or pads into the engine's input and steps a
 * frame; the overlay turns them into values held by VeyGameActivity, and the runtime's
 * VeyPortVirtualPad and VeyPortPointer read these back as the game would. In the other direction,
 * the game's touch-UI state goes to the host when the runtime polls, and the overlay picks its
 * controls from it on a following frame. Input set by a test therefore has no effect until the
 * next Step.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Graphics;
using Engine.Jni;
using Engine.Objects;
using Engine.Platform;
using Engine.Testing;
using VeyPort.Host.Android;

namespace Host.Tests;

// The emulated Android side with the real runtime bound to it through the engine's native interface.
public sealed class AndroidHostTests : IDisposable
{
    readonly TestEngine m_engine;
    readonly TouchOverlay m_overlay;

    public AndroidHostTests()
    {
        // The engine is created without starting, so that the host classes and their folders are
        // registered before Start runs the runtime's assembly, which binds to them.
        m_engine = TestEngine.Create(RuntimePlatform.Android, display: new DisplayInfo(2400, 1080, 90f),
            startUpAssemblies: new[] { typeof(VeyPortAndroid).Assembly }, start: false);
        AndroidHost.Register(Path.Combine(m_engine.Root, "media"), Path.Combine(m_engine.Root, "config"), 90f);
        m_engine.Engine.Start();
        m_overlay = AndroidHost.ShowOverlay();
        // Without a mouse only the fingers act on the overlay; the mouse test switches it back on.
        m_engine.Input.MousePresent = false;
        // One frame lets the overlay lay out its controls and draw, so tests can use their
        // positions and the last frame at once.
        m_engine.Step();
    }

    /// <summary>
    /// The host is unregistered last, so the runtime still has its classes while the engine shuts
    /// down.
    /// </summary>
    public void Dispose()
    {
        m_engine.Dispose();
        AndroidHost.Unregister();
    }

    TouchControls Controls => m_overlay.Touch;

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// Moves the finger with this id, or puts it down if it isn't on the screen yet. A new finger
    /// begins its touch whatever phase is passed; the phase counts only for one already down.
    /// </summary>
    void Finger(int id, Vector2 at, TouchPhase phase = TouchPhase.Moved)
    {
        var s = m_engine.Input;
        for (var i = 0; i < s.TouchCount; i++)
            if (s.Touches[i].FingerId == id)
            {
                s.Touches[i] = new Touch(id, at, default, phase);
                return;
            }
        s.Touches[s.TouchCount++] = new Touch(id, at, default, TouchPhase.Began);
    }

    /// <summary>
    /// The last touch takes the lifted one's place: lifting 1 from 1, 2, 3 leaves 3, 2, so fingers
    /// must be told apart by id and not by index. No ended phase is sent; the finger is simply
    /// absent from the next frame. An unknown id changes nothing.
    /// </summary>
    void Lift(int id)
    {
        var s = m_engine.Input;
        for (var i = 0; i < s.TouchCount; i++)
            if (s.Touches[i].FingerId == id)
            {
                s.Touches[i] = s.Touches[--s.TouchCount];
                return;
            }
    }

    [Fact]
    public void The_runtime_binds_to_the_host_classes_with_the_phone_folders()
    {
        var media = Path.Combine(m_engine.Root, "media");
        var config = Path.Combine(m_engine.Root, "config");
        Assert.Contains("[VeyPort] data root " + media + ", config " + config, m_engine.LogTexts);
        Assert.DoesNotContain(m_engine.Log, e => e.Type == Engine.Log.LogType.Error);
        Assert.Equal((media, config), (VeyPortPaths.DataRoot, VeyPortPaths.ConfigDir));
        Assert.NotNull(VeyPortVirtualPad.PollTouch);
        Assert.Equal(90f, VeyPortFrameRate.ScreenRate!());
        // Calls the runtime's hook with two made-up figures and finds them in the activity's
        // fields, which shows the call got through to the host.
        VeyPortFrameRate.Worked!(8123, 45);
        Assert.Equal((8123, 45), (VeyGameActivity.WorkUs.Int, VeyGameActivity.TargetFps.Int));
    }

    [Fact]
    public void Several_fingers_work_the_stick_and_buttons_at_once()
    {
        var stick = Controls.StickCentre;
        var r = Controls.StickRadius;
        Finger(1, stick);
        Finger(2, Controls.Centre(Control.A));
        m_engine.Step();
        // The distance is twice the radius, yet the axis must read 1 and not 2.
        Finger(1, stick + new Vector2(2 * r, 0)); // dragged past the rim: full right
        Finger(3, Controls.Centre(Control.X));
        m_engine.Step();
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonA));
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonX));
        Assert.False(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonB));
        Assert.Equal(1f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickX), 4);
        Assert.Equal(0f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickY), 4);
        Assert.False(VeyPortVirtualPad.GamepadInUse);

        // A finger that slides off its button keeps it until lifted; a lifted one lets go.
        Finger(2, new Vector2(10, 1000));
        // This spot is far from the button, so only the finger's earlier hold on A can keep it
        // pressed.
        Lift(3);
        m_engine.Step();
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonA));
        Assert.False(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonX));
        Lift(1);
        Lift(2);
        m_engine.Step();
        // The whole button mask is compared, so no other button may be left pressed either.
        Assert.Equal(0, VeyGameActivity.Buttons.Int);
        Assert.Equal(0f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickX));
    }

    [Fact]
    public void The_touch_ui_state_decides_the_controls_and_in_menus_touch_drives_the_cursor()
    {
        // The state is a set of bits: 2 + 4096 + 8192 = 12290. The assertion after the next step
        // lists exactly which controls it shows.
        var menu = (1 << 1) | (1 << 12) | (1 << 13);
        VeyPortTouchUi.State = () => menu;
        _ = VeyPortPointer.AnyKey;     // this frame's poll sends the state to the host
        Assert.Equal(menu, VeyGameActivity.Ui.Int);
        // The host has the state now, but the overlay changes its controls only when it runs its
        // next frame.
        m_engine.Step();
        Assert.Equal(Shown.Ok | Shown.Back | Shown.Dpad | Shown.Cursor, Controls.Visible);
        Assert.False(Controls.Shows(Control.Stick) || Controls.Shows(Control.A) || Controls.Shows(Control.Pause));

        // A finger on the D-pad's right arm, another on empty screen: the cursor follows it, pressed.
        Finger(1, Controls.DpadCentre + new Vector2(Controls.DpadArm, 0));
        Finger(2, new Vector2(1200, 540));
        m_engine.Step();
        Assert.Equal(1f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.DpadX));
        AssertNear(new Vector3(1200, 540, 0), VeyPortPointer.MousePosition);
        Assert.True(VeyPortPointer.GetKey(KeyCode.Mouse0));
        // The same finger moves, and the cursor must go to its new place while the D-pad finger
        // stays down.
        Finger(2, new Vector2(600, 270));
        m_engine.Step();
        AssertNear(new Vector3(600, 270, 0), VeyPortPointer.MousePosition);

        // Back in play: the D-pad finger is released and the play controls show.
        VeyPortTouchUi.State = () => 1 | (1 << 8) | (1 << 9) | (1 << 11);
        // The pointer was already read in this frame, so a new frame comes first; the read after
        // it sends the new state, and the second step applies it.
        m_engine.Step();
        _ = VeyPortPointer.AnyKey;
        m_engine.Step();
        Assert.True(Controls.Shows(Control.Stick) && Controls.Shows(Control.A) && Controls.Shows(Control.Pause));
        Assert.False(Controls.Shows(Control.X) || Controls.Shows(Control.Cursor));
        // The finger is still on the screen where the D-pad was, but a control that is no longer
        // shown must not keep its value.
        Assert.Equal(0f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.DpadX));
    }

    [Fact]
    public void The_fallback_state_shows_every_play_control()
    {
        // The mask leaves out anything shown besides the play controls, so this checks only that
        // none of those is missing. The out value tells whether the state counts as play.
        Assert.Equal(Shown.PlaySet, TouchControls.ForUi(-1, out var play) & Shown.PlaySet);
        Assert.True(play);
        var all = TouchControls.ForUi(524033, out play);
        Assert.True(play);
        foreach (var s in new[] { Shown.Stick, Shown.A, Shown.X, Shown.B, Shown.Y, Shown.Pause, Shown.Ok, Shown.Back })
            Assert.True((all & s) != 0, s.ToString());
        Assert.Equal(Shown.Cursor, TouchControls.ForUi(2, out play)); // loading: nothing but the cursor
        Assert.False(play);
    }

    [Fact]
    public void Mouse_clicks_press_controls_or_the_cursor_and_the_wheel_adds_up()
    {
        // The constructor took the mouse away; from here the left button acts like a finger.
        m_engine.Input.MousePresent = true;
        m_engine.Input.MousePosition = Controls.Centre(Control.Pause);
        m_engine.Input.MouseButtons[0] = true;
        m_engine.Step();
        // The Pause control on the screen arrives in the game as the pad's Start button.
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.Start));
        m_engine.Input.MouseButtons[0] = false;
        m_engine.Input.MousePosition = new Vector2(1500, 700);
        m_engine.Input.Scroll = new Vector2(0, 2);
        m_engine.Step();
        Assert.False(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.Start));
        AssertNear(new Vector3(1500, 700, 0), VeyPortPointer.MousePosition); // a moving mouse moves the cursor
        Assert.Equal(2f, VeyPortPointer.GetAxis("Mouse ScrollWheel"));
        m_engine.Input.Scroll = new Vector2(0, -0.5f);
        m_engine.Input.MouseButtons[0] = true;
        m_engine.Step();
        Assert.True(VeyPortPointer.AnyKey);
        Assert.True(VeyPortPointer.GetKey(KeyCode.Mouse0));
        Assert.Equal(-0.5f, VeyPortPointer.GetAxis("Mouse ScrollWheel"));
        // The axis gives each frame's own movement, 2 and then -0.5, while the host keeps the
        // running sum: 2 - 0.5 = 1.5.
        Assert.Equal(1.5f, VeyGameActivity.Wheel.Float);
    }

    [Fact]
    public void The_keyboard_plays_a_gamepad_until_a_real_one_is_connected_and_a_pulled_pad_is_lost()
    {
        // Space stands for A, D for the left stick pushed right and the up arrow for the D-pad's
        // up.
        m_engine.SetKey(KeyCode.Space, true);
        m_engine.SetKey(KeyCode.D, true);
        m_engine.SetKey(KeyCode.UpArrow, true);
        m_engine.Step();
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonA));
        Assert.Equal(1f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickX));
        Assert.Equal(1f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.DpadY));
        Assert.True(VeyPortVirtualPad.GamepadInUse);
        Assert.Equal(PadSource.Keyboard, m_overlay.Pad.Source);

        // A real gamepad takes over from the keyboard.
        var pad = m_engine.Input.Pads[1];
        pad.Connected = true;
        pad.Buttons[1] = true;          // B
        pad.Axes[5] = 1f;               // right trigger
        pad.Buttons[15] = true;         // D-pad left
        pad.Axes[0] = -0.8f;
        m_engine.Step();
        // Space is still held, so a false A shows that the gamepad replaces the keyboard instead
        // of adding to it.
        Assert.False(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonA));
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonB));
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.RightTrigger));
        // The D-pad arrives as buttons but is read as an axis, where left is -1.
        Assert.Equal(-1f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.DpadX));
        Assert.Equal(-0.8f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickX));
        Assert.True(VeyPortVirtualPad.GamepadInUse);
        Assert.Equal(PadSource.Gamepad, m_overlay.Pad.Source);

        // Pulled out: lost, no longer in use, until the player touches the screen.
        pad.Connected = false;
        // The keys are let go as well, so that the keyboard doesn't step in as the pad and hide
        // the loss.
        m_engine.SetKey(KeyCode.Space, false);
        m_engine.SetKey(KeyCode.D, false);
        m_engine.SetKey(KeyCode.UpArrow, false);
        m_engine.Step();
        Assert.False(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonB));
        Assert.True(VeyPortVirtualPad.GamepadLost);
        Assert.False(VeyPortVirtualPad.GamepadInUse);
        // A touch on open screen presses nothing, but it shows that the player has gone on without
        // the pad, which clears the lost state.
        Finger(5, new Vector2(1200, 900));
        m_engine.Step();
        Assert.False(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonB));
        Assert.False(VeyPortVirtualPad.GamepadLost);
        Assert.False(VeyPortVirtualPad.GamepadInUse);
    }

    [Fact]
    public void Rumble_reaches_the_controller_and_shakes_its_icon_for_a_moment()
    {
        VeyPortVirtualPad.Vibrate(new Vector2(0.3f, 0.9f));
        Assert.Equal((0.3f, 0.9f), Gamepad.LastRumble);
        Assert.True(Gamepad.ShakeNow > 0);
        // Taken from the frame drawn before the rumble, so it is the icon's resting place.
        var still = IconRect(m_engine.Backend.LastFrame!);
        m_engine.Step();
        var a = IconRect(m_engine.Backend.LastFrame!);
        m_engine.Step();
        var b = IconRect(m_engine.Backend.LastFrame!);
        // Either frame will do, because a shake may pass through the resting place in one of them.
        Assert.True(a != still || b != still, "the controller icon should move while the rumble lasts");
        m_engine.Step(30); // half a second later
        Assert.Equal(0f, Gamepad.ShakeNow);
        // The match is exact: the icon must come back to its place and not drift.
        Assert.Equal(still, IconRect(m_engine.Backend.LastFrame!));
    }

    // Where the overlay drew its controller icon (the quad with that texture).
    Vector2 IconRect(DrawList list)
    {
        var handle = EngineObjectTexture("overlay controller");
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Quad && c.Texture == handle)
                return c.P0;
        throw new InvalidOperationException("no controller icon drawn");
    }

    /// <summary>
    /// Draw commands name a texture by its GPU handle, so the handle is looked up from the
    /// texture's name. First throws if there is none.
    /// </summary>
    static int EngineObjectTexture(string name) =>
        Engine.Objects.EngineObject.FindAll<Texture2D>().First(t => t.Name == name).GpuHandle;

    [Fact]
    public void The_overlay_draws_over_the_game_and_keeps_across_scene_loads()
    {
        var list = m_engine.Backend.LastFrame!;
        var quads = list.QuadCount;
        Assert.True(quads > 20, "controls, status text and icon should be drawn, got " + quads);
        Assert.True(m_overlay.FramesDrawn > 0);
        // Drawn once a frame (on repaint), not once per GUI event.
        var icon = EngineObjectTexture("overlay controller");
        var count = 0;
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Quad && c.Texture == icon)
                count++;
        Assert.Equal(1, count);
        Assert.Equal(Engine.Objects.HideFlags.HideAndDontSave, m_overlay.SceneObject.HideFlags);
        // An empty scene brings nothing of its own, so the overlay is there afterwards only if it
        // outlived the load.
        Engine.Scenes.SceneManager.RegisterBuiltIn("empty-for-test", _ => { });
        Engine.Scenes.SceneManager.Load("empty-for-test");
        m_engine.Step(2);
        Assert.False(m_overlay.IsDestroyed);
        // Asking for the overlay again gives the existing one, not a second drawn on top of it.
        Assert.Same(m_overlay, AndroidHost.ShowOverlay());
    }

    [Fact]
    public void Phone_statistics_come_back_through_the_bridge_as_five_fields()
    {
        var text = VeyPortPerfOverlay.PhoneStats!();
        var f = text!.Split('|');
        Assert.Equal(5, f.Length);
        Assert.True(int.Parse(f[0]) > 0);
        // The second field may be empty; when it has a value, it is a whole number of 0 or more.
        Assert.True(f[1].Length == 0 || long.Parse(f[1]) >= 0);
        Assert.Matches(@"^\d+\.\d$", f[2]);
        Assert.InRange(int.Parse(f[4]), 0, 100);
        // The pattern lets the free figure be blank, but the used memory must be a number.
        Assert.Matches(@"^, memory \d+ MB, \d* free$", VeyPortBoot.Memory());
    }

    [Fact]
    public void A_frame_of_overlay_work_and_game_input_reads_allocates_nothing()
    {
        VeyPortTouchUi.State = () => 1 | (1 << 8) | (1 << 9);
        Finger(1, Controls.StickCentre + new Vector2(30, 10));
        Finger(2, Controls.Centre(Control.A));
        var t = 0;
        void Frame()
        {
            // The finger shifts each frame, from 30 to 79 pixels right of the centre and round
            // again, so the stick's value keeps changing and work for new input is measured too.
            Finger(1, Controls.StickCentre + new Vector2(30 + (t++ % 50), 10));
            m_engine.Step();
            VeyPortVirtualPad.GetButton(0);
            VeyPortVirtualPad.GetAxis(0);
            _ = VeyPortPointer.MousePosition;
            _ = VeyPortPointer.AnyKey;
        }
        // The first frames may allocate for compiled code, caches and buffers that are made once;
        // they run before the count starts.
        for (var i = 0; i < 20; i++)
            Frame();
        // Counts this thread's allocations only, so other threads can't disturb the result. One
        // small object a frame would show up 200 times.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
            Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_overlay_uploads_the_pictures_painted_off_the_main_thread_each_on_its_own_control()
    {
        // The app paints the pictures on its start-checks thread; any thread's painting is the one of the process.
        OverlayPictures? painted = null;
        var other = new Thread(() => painted = OverlayPictures.Take());
        other.Start();
        // Join waits for the thread to end, so painted is set before it is read here.
        other.Join();
        Assert.Same(painted, OverlayPictures.Take());

        var textures = EngineObject.FindAll<Texture2D>();
        // Single also fails when two textures share the name, so each picture must have been
        // uploaded exactly once.
        Color32[] Uploaded(string name) => Assert.Single(textures, t => t.Name == name).GetPixels32();
        foreach (var control in OverlayPictures.IconNames)
            Assert.Equal(IconPainter.Paint(control), Uploaded("overlay " + control));
        Assert.Equal(PixelFont.PaintAtlas(), Uploaded("overlay font"));
        Assert.Equal(painted!.Ring, Uploaded("overlay stick base"));
        Assert.Equal(painted.Cursor, Uploaded("overlay cursor"));
        Assert.Equal(painted.Controller, Uploaded("overlay controller"));
        // The stick's base is a dim disc in a bright rim; the cursor's tip is its top-left corner.
        const int r = OverlayPictures.RingSize;
        // Pixels are stored row by row, so half the rows plus half a row is the centre: for a size
        // of 64, 32 x 64 + 32 = 2080.
        Assert.Equal(new Color32(40, 40, 50, 110), painted.Ring[r / 2 * r + r / 2]);
        // Rows run from the bottom up, so the first pixel of the last row is the top-left corner:
        // for a size of 32, 31 x 32 = 992.
        Assert.Equal(new Color32(20, 20, 20, 255), painted.Cursor[(OverlayPictures.CursorSize - 1) * OverlayPictures.CursorSize]);
    }
}

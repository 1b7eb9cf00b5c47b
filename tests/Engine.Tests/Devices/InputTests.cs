/*
 * Checks what Input reports for keys, mouse, gamepads, axes and touches against device state that
 * each test sets by hand. A test creates a TestEngine, changes devices through SetKey, SetTouch or
 * the engine's Input object, calls Step, and then reads the static Input. The assertions describe
 * the frame just stepped, so an extra or missing Step shifts the down, up and axis results.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Testing;

namespace Engine.Tests.Devices;

public class InputTests
{
    [Fact]
    public void Down_and_up_last_one_frame_and_held_lasts_while_pressed()
    {
        using var t = TestEngine.Create();
        t.SetKey(KeyCode.Space, true);
        t.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space) && Input.AnyKey && Input.AnyKeyDown);
        // The key is still held over this second step, so only the down edge goes.
        t.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        t.SetKey(KeyCode.Space, false);
        t.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void The_primary_mouse_button_is_key_323_and_gamepad_buttons_count_as_keys()
    {
        Assert.Equal(323, (int)KeyCode.Mouse0);
        using var t = TestEngine.Create();
        t.Input.MouseButtons[0] = true;
        t.Input.Pads[1].Connected = true;
        // Pads count from 0 but the key names from 1, so Pads[1] answers as Joystick2;
        // JoystickButton2 names no pad and sees this press too.
        t.Input.Pads[1].Buttons[2] = true;
        t.Step();
        Assert.True(Input.GetKey(KeyCode.Mouse0));
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.GetKey(KeyCode.JoystickButton2));
        Assert.True(Input.GetKey(KeyCode.Joystick2Button2)); // the second pad
        Assert.False(Input.GetKey(KeyCode.Joystick1Button2));
    }

    [Fact]
    public void Named_axes_read_keys_and_sticks_and_an_unknown_name_throws()
    {
        using var t = TestEngine.Create(frameSeconds: 0.1);
        t.Step(); // the first frame has no length
        t.SetKey(KeyCode.RightArrow, true);
        t.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // One 0.1 second frame gives 0.1 * 3 = 0.3, while the raw value is already 1.
        Assert.InRange(Input.GetAxis("Horizontal"), 0.29f, 0.31f); // eases in at 3 units a second
        t.SetKey(KeyCode.RightArrow, false);
        t.Input.Pads[0].Connected = true;
        t.Input.Pads[0].Axes[1] = -0.8f;
        t.Step();
        Assert.Equal(-0.8f, Input.GetAxisRaw("Vertical"), 3);
        Assert.InRange(Input.GetAxis("Horizontal"), -0.01f, 0.01f); // eases out as fast
        Assert.Throws<ArgumentException>(() => Input.GetAxis("No Such Axis"));

        // The other axes follow their keys and the mouse at once, this frame's and no other's.
        t.SetKey(KeyCode.Space, true);
        t.Input.MousePosition = new System.Numerics.Vector2(50, 0);
        t.Step();
        Assert.Equal(1f, Input.GetAxis("Jump"));
        Assert.True(Input.GetButton("Jump"));
        // Moving the pointer to x 50 reads as 5, a tenth of it; the position then stays at 50, so
        // the next step reads 0.
        Assert.Equal(5f, Input.GetAxis("Mouse X"), 3);
        t.SetKey(KeyCode.Space, false);
        t.Step();
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Touches_are_reported_by_index()
    {
        using var t = TestEngine.Create();
        t.SetTouch(new Vector2(100, 200));
        t.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(100, 200), Input.GetTouch(0).Position);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }
}

// On a phone the runtime's virtual pad is the one controller: reads are redirected to it, for slot 0 and
// for -1 (any slot); other slots have nothing connected. Elsewhere the controllers are read directly.
using Engine.Clock;
using J2i.Net.XInputWrapper;
using Vpad = VeyPortVirtualPad;

namespace SmartInput;

/// <summary>The game's gamepad reads: named buttons of the controller in a slot, refreshed once a frame.</summary>
public static class XboxControllerInput
{
    /// <summary>The buttons the game asks about.</summary>
    public enum Button
    {
        A,
        B,
        X,
        Y,
        LeftShoulder,
        RightShoulder,
        Back,
        Start,
        LeftStick,
        RightStick,
        DPadUp,
        DPadDown,
        DPadLeft,
        DPadRight,
    }

    static readonly XboxController[] s_pads = { new(0), new(1), new(2), new(3) };
    static readonly int[] s_frame = { -1, -1, -1, -1 };

    /// <summary>Whether <paramref name="button"/> is held on the controller in slot <paramref name="player"/>.</summary>
    public static bool GetButton(Button button, int player)
    {
        if (Vpad.Exclusive)
            return player is 0 or -1 && PadButton(button);
        return (uint)player < 4 && Pad(player).State.IsDown(ToBits(button));
    }

    /// <summary>Whether <paramref name="button"/> went down this frame.</summary>
    public static bool GetButtonDown(Button button, int player) => (uint)player < 4 && Pad(player).Pressed(ToBits(button));

    /// <summary>The left stick's horizontal deflection, dead zone removed.</summary>
    public static float LeftStickX(int player) => (uint)player < 4 ? Pad(player).State.LeftStick.X : 0f;

    static XboxController Pad(int player)
    {
        var pad = s_pads[player];
        if (s_frame[player] != Time.FrameCount)
        {
            s_frame[player] = Time.FrameCount;
            pad.Update();
        }
        return pad;
    }

    static GamepadButtons ToBits(Button b) => (GamepadButtons)(1 << (int)b);

    // A button of the runtime's virtual pad; the D-pad is its axis pair there.
    static bool PadButton(Button b) => b switch
    {
        Button.A => Vpad.GetButton(Vpad.ButtonA),
        Button.B => Vpad.GetButton(Vpad.ButtonB),
        Button.X => Vpad.GetButton(Vpad.ButtonX),
        Button.Y => Vpad.GetButton(Vpad.ButtonY),
        Button.LeftShoulder => Vpad.GetButton(Vpad.LeftShoulder),
        Button.RightShoulder => Vpad.GetButton(Vpad.RightShoulder),
        Button.Back => Vpad.GetButton(Vpad.Select),
        Button.Start => Vpad.GetButton(Vpad.Start),
        Button.LeftStick => Vpad.GetButton(Vpad.LeftStick),
        Button.RightStick => Vpad.GetButton(Vpad.RightStick),
        Button.DPadUp => Vpad.GetAxis(Vpad.DpadY) > 0.5f,
        Button.DPadDown => Vpad.GetAxis(Vpad.DpadY) < -0.5f,
        Button.DPadLeft => Vpad.GetAxis(Vpad.DpadX) < -0.5f,
        Button.DPadRight => Vpad.GetAxis(Vpad.DpadX) > 0.5f,
        _ => false,
    };
}

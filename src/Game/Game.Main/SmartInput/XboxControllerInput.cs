using Engine.Clock;
using J2i.Net.XInputWrapper;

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
    public static bool GetButton(Button button, int player) => (uint)player < 4 && Pad(player).State.IsDown(ToBits(button));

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
}

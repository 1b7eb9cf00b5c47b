// The gamepad layout the window back end reports: which library button fills which engine button slot
// and how the axes are read. The order is fixed (README.md lists it) so that button N is always the
// same physical button whatever pad is plugged in.
using Raylib_cs;

namespace Engine.Raylib;

internal static class PadLayout
{
    /// <summary>Engine button slot i is the library button Buttons[i].</summary>
    internal static readonly GamepadButton[] Buttons =
    {
        GamepadButton.RightFaceDown,   // 0  south (A)
        GamepadButton.RightFaceRight,  // 1  east (B)
        GamepadButton.RightFaceLeft,   // 2  west (X)
        GamepadButton.RightFaceUp,     // 3  north (Y)
        GamepadButton.LeftTrigger1,    // 4  left shoulder
        GamepadButton.RightTrigger1,   // 5  right shoulder
        GamepadButton.MiddleLeft,      // 6  back / select
        GamepadButton.MiddleRight,     // 7  start
        GamepadButton.LeftThumb,       // 8  left stick press
        GamepadButton.RightThumb,      // 9  right stick press
        GamepadButton.Middle,          // 10 guide
        GamepadButton.LeftTrigger2,    // 11 left trigger, as a button
        GamepadButton.RightTrigger2,   // 12 right trigger, as a button
        GamepadButton.LeftFaceUp,      // 13 D-pad up
        GamepadButton.LeftFaceDown,    // 14 D-pad down
        GamepadButton.LeftFaceLeft,    // 15 D-pad left
        GamepadButton.LeftFaceRight,   // 16 D-pad right
    };

    /// <summary>The D-pad's button slots.</summary>
    internal const int DpadUp = 13, DpadDown = 14, DpadLeft = 15, DpadRight = 16;

    /// <summary>Axis slots: left X, left Y (up +), right X, right Y (up +), left trigger, right trigger (0..1), D-pad X, D-pad Y (up +).</summary>
    internal const int LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5, DpadX = 6, DpadY = 7;

    /// <summary>Two opposite buttons as one axis: -1, 0 or 1.</summary>
    internal static float Axis(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    /// <summary>A library trigger value (-1 released .. 1 pulled) as 0..1.</summary>
    internal static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}

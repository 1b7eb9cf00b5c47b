using System.Numerics;

namespace J2i.Net.XInputWrapper;

/// <summary>One controller's state in one frame: buttons, sticks with their dead zone applied, triggers.</summary>
public readonly record struct ControllerState(
    bool Connected,
    GamepadButtons Buttons,
    Vector2 LeftStick,
    Vector2 RightStick,
    float LeftTrigger,
    float RightTrigger)
{
    /// <summary>Whether every button in <paramref name="b"/> is held.</summary>
    public bool IsDown(GamepadButtons b) => b != GamepadButtons.None && (Buttons & b) == b;
}

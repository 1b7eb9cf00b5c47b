/*
 * Checks that the d-pad slot numbers point at the right raylib buttons, and that the layout fits
 * the slots of the engine's gamepad state.
 */
using Raylib_cs;

namespace Engine.Raylib.Tests;

public class PadLayoutTests
{
    [Fact]
    public void The_named_dpad_slots_are_the_dpad_buttons_and_make_its_axes()
    {
        Assert.Equal(
            new[] { GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight },
            new[] { PadLayout.Buttons[PadLayout.DpadUp], PadLayout.Buttons[PadLayout.DpadDown], PadLayout.Buttons[PadLayout.DpadLeft], PadLayout.Buttons[PadLayout.DpadRight] });
        // The first flag gives +1 and the second -1, so both held cancel to 0.
        Assert.Equal(new[] { 1f, -1f, 0f, 0f }, new[] { PadLayout.Axis(true, false), PadLayout.Axis(false, true), PadLayout.Axis(true, true), PadLayout.Axis(false, false) });
        Assert.Equal(Engine.Devices.GamepadState.AxisSlots - 1, PadLayout.DpadY);
        Assert.True(PadLayout.Buttons.Length <= Engine.Devices.GamepadState.ButtonSlots);
    }
}

// Every control read of the game in one place: keys and the first gamepad, through the engine's input.
// Routing the game through another input source means changing this class only.
using Engine.Devices;
using SmartInput;
using Pad = SmartInput.XboxControllerInput;

namespace Game;

/// <summary>The game's controls.</summary>
public static class GameControls
{
    /// <summary>Run direction, -1 (left) to 1 (right).</summary>
    public static float Horizontal()
    {
        var keys = 0f;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) keys -= 1f;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) keys += 1f;
        if (keys != 0)
            return keys;
        if (Pad.GetButton(XboxControllerInput.Button.DPadLeft, 0)) return -1f;
        if (Pad.GetButton(XboxControllerInput.Button.DPadRight, 0)) return 1f;
        return Pad.LeftStickX(0);
    }

    /// <summary>Jump went down this frame.</summary>
    public static bool JumpPressed() =>
        Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Z) || Input.GetKeyDown(KeyCode.UpArrow)
        || Pad.GetButtonDown(XboxControllerInput.Button.A, 0);

    /// <summary>Jump is held.</summary>
    public static bool JumpHeld() =>
        Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.Z) || Input.GetKey(KeyCode.UpArrow)
        || Pad.GetButton(XboxControllerInput.Button.A, 0);

    /// <summary>Dash went down this frame.</summary>
    public static bool DashPressed() =>
        Input.GetKeyDown(KeyCode.X) || Input.GetKeyDown(KeyCode.LeftShift)
        || Pad.GetButtonDown(XboxControllerInput.Button.X, 0) || Pad.GetButtonDown(XboxControllerInput.Button.RightShoulder, 0);

    /// <summary>Pause went down this frame.</summary>
    public static bool PausePressed() =>
        Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)
        || Pad.GetButtonDown(XboxControllerInput.Button.Start, 0);
}

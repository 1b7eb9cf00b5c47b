// A controller-input wrapper: one controller slot read through the engine's gamepad input, with a
// radial dead zone on the sticks, a threshold on the triggers, pressed/released edges between updates
// and a vibration request kept for whoever drives the motors.
//
// Call Update once per frame; everything else reads the state that Update took.
using System.Numerics;
using Engine.Devices;

namespace J2i.Net.XInputWrapper;

/// <summary>One controller slot (0 to 3).</summary>
public sealed class XboxController
{
    /// <summary>Stick deflection below which a stick reads as centred.</summary>
    public const float StickDeadZone = 0.24f;
    /// <summary>Trigger travel below which a trigger reads as released.</summary>
    public const float TriggerThreshold = 0.12f;
    /// <summary>Highest slot number plus one.</summary>
    public const int SlotCount = 4;

    ControllerState m_now;
    ControllerState m_before;

    /// <summary>A wrapper for slot <paramref name="player"/>.</summary>
    public XboxController(int player)
    {
        if ((uint)player >= SlotCount)
            throw new ArgumentOutOfRangeException(nameof(player), "controller slots are 0 to 3");
        Player = player;
    }

    /// <summary>The slot.</summary>
    public int Player { get; }

    /// <summary>The state taken by the last <see cref="Update"/>.</summary>
    public ControllerState State => m_now;

    /// <summary>Whether the controller was connected at the last update.</summary>
    public bool IsConnected => m_now.Connected;

    /// <summary>Requested motor speeds, 0 to 1 (left = low frequency, right = high frequency).</summary>
    public Vector2 Vibration { get; private set; }

    /// <summary>Reads the controller for this frame.</summary>
    public void Update()
    {
        m_before = m_now;
        if (!Input.IsGamepadConnected(Player))
        {
            m_now = default;
            return;
        }
        var buttons = GamepadButtons.None;
        for (var b = 0; b < 14; b++)
            if (Input.GetGamepadButton(Player, b))
                buttons |= (GamepadButtons)(1 << b);
        // The D-pad may come as an axis pair instead of buttons.
        var dx = Input.GetGamepadAxis(Player, 6);
        var dy = Input.GetGamepadAxis(Player, 7);
        if (dx < -0.5f) buttons |= GamepadButtons.DPadLeft;
        if (dx > 0.5f) buttons |= GamepadButtons.DPadRight;
        if (dy > 0.5f) buttons |= GamepadButtons.DPadUp;
        if (dy < -0.5f) buttons |= GamepadButtons.DPadDown;
        m_now = new ControllerState(
            true,
            buttons,
            DeadZone(new Vector2(Input.GetGamepadAxis(Player, 0), Input.GetGamepadAxis(Player, 1))),
            DeadZone(new Vector2(Input.GetGamepadAxis(Player, 2), Input.GetGamepadAxis(Player, 3))),
            Trigger(Input.GetGamepadAxis(Player, 4)),
            Trigger(Input.GetGamepadAxis(Player, 5)));
    }

    /// <summary>Whether all of <paramref name="b"/> went down since the previous update.</summary>
    public bool Pressed(GamepadButtons b) => m_now.IsDown(b) && !m_before.IsDown(b);

    /// <summary>Whether any of <paramref name="b"/> came up since the previous update.</summary>
    public bool Released(GamepadButtons b) => (m_before.Buttons & b) != 0 && (m_now.Buttons & b) == 0;

    /// <summary>Asks for vibration; speeds are clamped to 0 to 1.</summary>
    public void Vibrate(float left, float right) => Vibration = new Vector2(Math.Clamp(left, 0f, 1f), Math.Clamp(right, 0f, 1f));

    /// <summary>A stick with the radial dead zone removed and the rest rescaled to reach 1 again.</summary>
    public static Vector2 DeadZone(Vector2 raw)
    {
        var len = raw.Length();
        if (!(len > StickDeadZone))
            return Vector2.Zero;
        var scaled = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return raw / len * scaled;
    }

    static float Trigger(float raw) => raw > TriggerThreshold ? Math.Min(1f, (raw - TriggerThreshold) / (1f - TriggerThreshold)) : 0f;
}

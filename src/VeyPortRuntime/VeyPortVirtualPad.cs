// The one controller the game reads on a phone: the host's touch controls and gamepad merged into 14
// button flags and 6 axes, recomputed at most once per frame, at the frame's first input read.
//
// The pad knows nothing of the host: the Android bridge fills PollTouch and Rumble and feeds the pad
// through SetTouchState and SetPadState. Without a host everything reads released. Reads and refreshes
// allocate nothing.
using System.Numerics;
using Engine.Clock;
using Engine.Platform;

/// <summary>The virtual controller.</summary>
public static class VeyPortVirtualPad
{
    public const int ButtonA = 0;
    public const int ButtonX = 1;
    public const int ButtonY = 2;
    public const int ButtonB = 3;
    public const int LeftTrigger = 4;
    public const int RightTrigger = 5;
    public const int LeftShoulder = 6;
    public const int RightShoulder = 7;
    /// <summary>Left stick pressed.</summary>
    public const int LeftStick = 8;
    /// <summary>Right stick pressed.</summary>
    public const int RightStick = 9;
    public const int Select = 10;
    public const int Start = 11;
    /// <summary>Button flags: indices 0 to 13 (12 and 13 have no names).</summary>
    public const int ButtonCount = 14;
    public const int LeftStickX = 0;
    public const int LeftStickY = 1;
    public const int RightStickX = 2;
    public const int RightStickY = 3;
    /// <summary>-1 left, 0, +1 right.</summary>
    public const int DpadX = 4;
    /// <summary>-1 down, 0, +1 up.</summary>
    public const int DpadY = 5;
    public const int AxisCount = 6;
    public const int TouchDpadUp = 16;
    public const int TouchDpadDown = 17;
    public const int TouchDpadLeft = 18;
    public const int TouchDpadRight = 19;
    /// <summary>Declared for callers; triggers arrive as button bits 4 and 5.</summary>
    public const float TriggerThreshold = 0.5f;

    // Squared length of the gamepad dead zone (a stick length below 0.15 never overrides touch).
    const float DeadZoneSquared = 0.0225f;

    static int s_touchButtons;           // touch button word
    static int s_padButtons;             // gamepad button word
    static Vector2 s_touchLeft;          // touch sticks, each no longer than 1
    static Vector2 s_touchRight;
    static Vector2 s_padLeft;            // gamepad sticks, unchanged
    static Vector2 s_padRight;
    static readonly bool[] s_buttons = new bool[ButtonCount];  // merged flags
    static readonly float[] s_axes = new float[AxisCount];     // merged axes
    static int s_frame = -1;             // engine frame of the last refresh; -1 forces one
    static bool s_refreshing;            // PollTouch is running inside a refresh

    /// <summary>Hook: fetches the host state (set by the Android bridge).</summary>
    public static Action? PollTouch;

    /// <summary>Hook: drives the gamepad motors, low and high (set by the Android bridge).</summary>
    public static Action<float, float>? Rumble;

    /// <summary>The player's vibration switch.</summary>
    public static bool VibrationEnabled = true;

    /// <summary>A gamepad is the player's current controller.</summary>
    public static bool GamepadInUse { get; set; }

    /// <summary>A gamepad in use was disconnected.</summary>
    public static bool GamepadLost { get; set; }

    /// <summary>Always true.</summary>
    public static bool Active => true;

    /// <summary>True on Android, where the pad is the only controller source.</summary>
    public static bool Exclusive => App.Platform == RuntimePlatform.Android;

    /// <summary>Whether the gamepad button word, as last stored, is not 0 (no refresh).</summary>
    public static bool AnyPadButton => s_padButtons != 0;

    /// <summary>The merged flag of <paramref name="button"/> (0 to 13); false out of range.</summary>
    public static bool GetButton(int button)
    {
        Refresh();
        return (uint)button < ButtonCount && s_buttons[button];
    }

    /// <summary>The merged axis <paramref name="axis"/> (0 to 5); 0 out of range.</summary>
    public static float GetAxis(int axis)
    {
        Refresh();
        return (uint)axis < AxisCount ? s_axes[axis] : 0f;
    }

    /// <summary>Reads a button; true when it is held or the platform is Android (the pad answers there).</summary>
    public static bool TryGetButton(int button, out bool pressed)
    {
        pressed = GetButton(button);
        return pressed || App.Platform == RuntimePlatform.Android;
    }

    /// <summary>Reads an axis; true when the platform is Android or the value is not 0.</summary>
    public static bool TryGetAxis(int axis, out float value)
    {
        value = GetAxis(axis);
        return App.Platform == RuntimePlatform.Android || value != 0;
    }

    /// <summary>Requests vibration: x the low-frequency motor, y the high-frequency one, each limited to 0..1.</summary>
    public static void Vibrate(Vector2 magnitude)
    {
        if (!VibrationEnabled)
            magnitude = Vector2.Zero;
        Rumble?.Invoke(Math.Clamp(magnitude.X, 0f, 1f), Math.Clamp(magnitude.Y, 0f, 1f));
    }

    /// <summary>Stores the touch side: its button word and sticks (each shortened to length 1).</summary>
    public static void SetTouchState(int buttons, Vector2 leftStick, Vector2 rightStick)
    {
        s_touchButtons = buttons;
        s_touchLeft = Limit(leftStick);
        s_touchRight = Limit(rightStick);
        if (!s_refreshing)
            s_frame = -1;
    }

    /// <summary>Stores the gamepad side; takes effect at the next refresh.</summary>
    public static void SetPadState(int buttons, Vector2 leftStick, Vector2 rightStick, bool inUse, bool lost)
    {
        s_padButtons = buttons;
        s_padLeft = leftStick;
        s_padRight = rightStick;
        GamepadInUse = inUse;
        GamepadLost = lost;
    }

    /// <summary>Recomputes the merged state once per frame, polling the host first.</summary>
    internal static void Refresh()
    {
        var frame = Time.FrameCount;
        if (s_frame == frame)
            return;
        // NOTE: the frame is marked before polling, so reads made during the poll don't poll again.
        s_frame = frame;
        var poll = PollTouch;
        if (poll is not null)
        {
            s_refreshing = true;
            try
            {
                poll();
            }
            finally
            {
                s_refreshing = false;
            }
        }
        var word = s_touchButtons | s_padButtons;
        for (var n = 0; n < ButtonCount; n++)
            s_buttons[n] = (word & (1 << n)) != 0;
        s_axes[LeftStickX] = s_touchLeft.X;
        s_axes[LeftStickY] = s_touchLeft.Y;
        s_axes[RightStickX] = s_touchRight.X;
        s_axes[RightStickY] = s_touchRight.Y;
        s_axes[DpadX] = Bit(TouchDpadRight) - Bit(TouchDpadLeft);
        s_axes[DpadY] = Bit(TouchDpadUp) - Bit(TouchDpadDown);
        MaxAxis(LeftStickX, LeftStickY, s_padLeft);
        MaxAxis(RightStickX, RightStickY, s_padRight);
    }

    /// <summary>1 when bit <paramref name="bit"/> of either word is set, else 0.</summary>
    internal static float Bit(int bit) => ((s_touchButtons | s_padButtons) & (1 << bit)) != 0 ? 1f : 0f;

    /// <summary>Puts the gamepad stick into axes x, y when it is outside the dead zone and pushed further than the touch stick.</summary>
    internal static void MaxAxis(int x, int y, Vector2 v)
    {
        var len = v.LengthSquared();
        if (len < DeadZoneSquared)
            return;
        if (len > s_axes[x] * s_axes[x] + s_axes[y] * s_axes[y])
        {
            s_axes[x] = v.X;
            s_axes[y] = v.Y;
        }
    }

    internal static int PadButtons => s_padButtons;

    internal static void Reset()
    {
        s_touchButtons = s_padButtons = 0;
        s_touchLeft = s_touchRight = s_padLeft = s_padRight = Vector2.Zero;
        Array.Clear(s_buttons);
        Array.Clear(s_axes);
        s_frame = -1;
        s_refreshing = false;
        PollTouch = null;
        Rumble = null;
        VibrationEnabled = true;
        GamepadInUse = GamepadLost = false;
    }

    static Vector2 Limit(Vector2 v)
    {
        var sq = v.LengthSquared();
        if (sq <= 1f)
            return v;
        var len = MathF.Sqrt(sq);
        return new Vector2(v.X / len, v.Y / len);
    }
}

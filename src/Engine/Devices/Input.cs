// Input as the desktop platform reads it: keys, mouse, touches, gamepads and named axes.
//
// Relies on: the back end, which fills an InputState once per frame at the start of the frame. Reads
// during the frame see that state; "down" and "up" compare it with the previous frame's. Positions are
// in render-target pixels with the origin at the bottom-left, y up. No allocation per frame.
using System.Numerics;
using Engine.Clock;

namespace Engine.Devices;

/// <summary>The engine's input reads.</summary>
public static class Input
{
    internal static readonly InputState s_now = new();
    internal static readonly InputState s_before = new();
    static readonly Dictionary<string, Axis> s_axes = new(StringComparer.Ordinal);
    // The axes that ease towards their keys' value, stepped at the start of each frame; the others read
    // their keys when asked (the state they read changes only at the frame's start).
    static Axis[] s_smoothAxes = [];
    static Vector2 s_mouseDelta;

    static Input() => DefaultAxes();

    /// <summary>Whether a key, mouse button or gamepad button is held.</summary>
    public static bool GetKey(KeyCode key) => Held(s_now, key);

    /// <summary>Whether a key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Held(s_now, key) && !Held(s_before, key);

    /// <summary>Whether a key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => !Held(s_now, key) && Held(s_before, key);

    /// <summary>Whether any key, mouse button or gamepad button is held.</summary>
    public static bool AnyKey => AnyHeld(s_now);

    /// <summary>Whether any key went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            var now = s_now;
            var before = s_before;
            for (var i = 1; i < InputState.KeySlots; i++)
                if (now.Keys[i] && !before.Keys[i])
                    return true;
            for (var i = 0; i < now.MouseButtons.Length; i++)
                if (now.MouseButtons[i] && !before.MouseButtons[i])
                    return true;
            for (var p = 0; p < InputState.PadSlots; p++)
                for (var b = 0; b < GamepadState.ButtonSlots; b++)
                    if (now.Pads[p].Buttons[b] && !before.Pads[p].Buttons[b])
                        return true;
            return false;
        }
    }

    /// <summary>Whether mouse button 0 (primary), 1 (secondary) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && s_now.MouseButtons[button];

    /// <summary>Whether a mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_now.MouseButtons[button] && !s_before.MouseButtons[button];

    /// <summary>Whether a mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_now.MouseButtons[button] && s_before.MouseButtons[button];

    /// <summary>The mouse position in render-target pixels (origin bottom-left), z = 0.</summary>
    public static Vector3 MousePosition => new(s_now.MousePosition, 0);

    /// <summary>Whether a mouse is present.</summary>
    public static bool MousePresent => s_now.MousePresent;

    /// <summary>Scroll-wheel movement this frame (y: away from the player is positive).</summary>
    public static Vector2 MouseScrollDelta => s_now.Scroll;

    /// <summary>Fingers on the screen now.</summary>
    public static int TouchCount => s_now.TouchCount;

    /// <summary>A touch by index, 0 to <see cref="TouchCount"/> - 1.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_now.TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), "there are " + s_now.TouchCount + " touches");
        return s_now.Touches[index];
    }

    /// <summary>Whether the device reports touches.</summary>
    public static bool TouchSupported { get; internal set; }

    /// <summary>Whether gamepad <paramref name="pad"/> (0 to 3) is connected.</summary>
    public static bool IsGamepadConnected(int pad) => (uint)pad < InputState.PadSlots && s_now.Pads[pad].Connected;

    /// <summary>The name a connected gamepad gives, or the empty string.</summary>
    public static string GetGamepadName(int pad) => (uint)pad < InputState.PadSlots && s_now.Pads[pad].Connected ? s_now.Pads[pad].Name : "";

    /// <summary>A gamepad axis: 0 left stick X, 1 left stick Y (up positive), 2, 3 right stick, 4, 5 triggers, 6, 7 D-pad.</summary>
    public static float GetGamepadAxis(int pad, int axis)
        => (uint)pad < InputState.PadSlots && (uint)axis < GamepadState.AxisSlots ? s_now.Pads[pad].Axes[axis] : 0f;

    /// <summary>Whether a gamepad button is held.</summary>
    public static bool GetGamepadButton(int pad, int button)
        => (uint)pad < InputState.PadSlots && (uint)button < GamepadState.ButtonSlots && s_now.Pads[pad].Buttons[button];

    /// <summary>A named axis, smoothed for keys (-1 to 1). Throws for a name that isn't set up.</summary>
    public static float GetAxis(string name) => Find(name).Value;

    /// <summary>A named axis without smoothing.</summary>
    public static float GetAxisRaw(string name) => Find(name).Raw();

    /// <summary>Whether a named button axis is held.</summary>
    public static bool GetButton(string name) => Find(name).Raw() != 0;

    /// <summary>Whether a named axis exists.</summary>
    public static bool HasAxis(string name) => name is not null && s_axes.ContainsKey(name);

    /// <summary>The state the back end fills for this frame.</summary>
    internal static InputState Current => s_now;

    /// <summary>Starts a frame's input: keeps the last frame's state, then lets <paramref name="poll"/> fill the new one.</summary>
    internal static void BeginFrame(Action<InputState> poll)
    {
        s_before.CopyFrom(s_now);
        s_now.Scroll = Vector2.Zero;
        s_now.TypedText = "";
        poll(s_now);
        s_mouseDelta = s_now.MousePosition - s_before.MousePosition;
        var dt = Time.UnscaledDeltaTime;
        var smooth = s_smoothAxes;
        for (var i = 0; i < smooth.Length; i++)
            smooth[i].Update(dt);
    }

    internal static void Reset()
    {
        s_now.CopyFrom(new InputState());
        s_before.CopyFrom(new InputState());
        TouchSupported = false;
        DefaultAxes();
    }

    static bool Held(InputState s, KeyCode key)
    {
        var k = (int)key;
        if (k >= (int)KeyCode.Mouse0 && k <= (int)KeyCode.Mouse6)
        {
            var b = k - (int)KeyCode.Mouse0;
            return b < s.MouseButtons.Length && s.MouseButtons[b];
        }
        if (k >= (int)KeyCode.JoystickButton0 && k < (int)KeyCode.JoystickButton0 + 20)
        {
            var b = k - (int)KeyCode.JoystickButton0;
            for (var p = 0; p < InputState.PadSlots; p++)
                if (s.Pads[p].Buttons[b])
                    return true;
            return false;
        }
        if (k >= (int)KeyCode.Joystick1Button0 && k < (int)KeyCode.Joystick1Button0 + 20 * InputState.PadSlots)
        {
            var rel = k - (int)KeyCode.Joystick1Button0;
            return s.Pads[rel / 20].Buttons[rel % 20];
        }
        return (uint)k < InputState.KeySlots && s.Keys[k];
    }

    static bool AnyHeld(InputState s)
    {
        for (var i = 1; i < InputState.KeySlots; i++)
            if (s.Keys[i])
                return true;
        for (var i = 0; i < s.MouseButtons.Length; i++)
            if (s.MouseButtons[i])
                return true;
        for (var p = 0; p < InputState.PadSlots; p++)
            for (var b = 0; b < GamepadState.ButtonSlots; b++)
                if (s.Pads[p].Buttons[b])
                    return true;
        return false;
    }

    static Axis Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!s_axes.TryGetValue(name, out var a))
            throw new ArgumentException("input axis '" + name + "' is not set up", nameof(name));
        return a;
    }

    static void DefaultAxes()
    {
        s_axes.Clear();
        s_axes["Horizontal"] = new Axis(() => Keys(KeyCode.D, KeyCode.RightArrow) - Keys(KeyCode.A, KeyCode.LeftArrow), () => Stick(0), smooth: true);
        s_axes["Vertical"] = new Axis(() => Keys(KeyCode.W, KeyCode.UpArrow) - Keys(KeyCode.S, KeyCode.DownArrow), () => Stick(1), smooth: true);
        s_axes["Mouse X"] = new Axis(() => s_mouseDelta.X * 0.1f, null, smooth: false);
        s_axes["Mouse Y"] = new Axis(() => s_mouseDelta.Y * 0.1f, null, smooth: false);
        s_axes["Mouse ScrollWheel"] = new Axis(() => s_now.Scroll.Y * 0.1f, null, smooth: false);
        s_axes["Fire1"] = new Axis(() => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.Mouse0) || GetKey(KeyCode.JoystickButton0) ? 1 : 0, null, smooth: false);
        s_axes["Fire2"] = new Axis(() => GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.Mouse1) || GetKey(KeyCode.JoystickButton1) ? 1 : 0, null, smooth: false);
        s_axes["Jump"] = new Axis(() => GetKey(KeyCode.Space) || GetKey(KeyCode.JoystickButton3) ? 1 : 0, null, smooth: false);
        s_axes["Submit"] = new Axis(() => GetKey(KeyCode.Return) || GetKey(KeyCode.JoystickButton0) ? 1 : 0, null, smooth: false);
        s_axes["Cancel"] = new Axis(() => GetKey(KeyCode.Escape) || GetKey(KeyCode.JoystickButton1) ? 1 : 0, null, smooth: false);
        s_smoothAxes = [s_axes["Horizontal"], s_axes["Vertical"]];
    }

    static float Keys(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    static float Stick(int axis)
    {
        for (var p = 0; p < InputState.PadSlots; p++)
        {
            var v = s_now.Pads[p].Connected ? s_now.Pads[p].Axes[axis] : 0f;
            if (MathF.Abs(v) > 0.19f)
                return Math.Clamp(v, -1f, 1f);
        }
        return 0f;
    }

    sealed class Axis
    {
        readonly Func<float> m_keys;
        readonly Func<float>? m_stick;
        readonly bool m_smooth;
        float m_smoothed;

        internal Axis(Func<float> keys, Func<float>? stick, bool smooth)
        {
            m_keys = keys;
            m_stick = stick;
            m_smooth = smooth;
        }

        internal bool Smooth => m_smooth;

        /// <summary>The eased value of a smooth axis; the keys' value now for the others.</summary>
        internal float Value => m_smooth ? m_smoothed : Raw();

        internal float Raw()
        {
            var k = m_keys();
            if (k != 0)
                return k;
            return m_stick?.Invoke() ?? 0f;
        }

        // Steps a smooth axis towards its keys' value.
        internal void Update(float dt)
        {
            var target = Raw();
            // Keys ease in and out at 3 units a second; a reversal snaps through zero first.
            if (target != 0 && MathF.Sign(target) != MathF.Sign(m_smoothed) && m_smoothed != 0)
                m_smoothed = 0;
            var step = 3f * dt;
            if (m_smoothed < target)
                m_smoothed = MathF.Min(target, m_smoothed + step);
            else if (m_smoothed > target)
                m_smoothed = MathF.Max(target, m_smoothed - step);
        }
    }
}

// Every control read of the game in one place, through the port runtime's controller and pointer.
//
// On a phone the runtime's virtual pad is the only source: it merges the touch controls and a gamepad,
// and the keyboard reaches it as a gamepad. Elsewhere the pad answers only while one of its buttons is
// held or an axis is pushed, and the game falls back to its own reads: the keys and the first gamepad.
// Menus read the pointer (the phone's on-screen cursor, or the mouse) through the runtime's pointer.
//
// The pad says only what is held. "Went down this frame" comes from the value each control had at its
// previous read, kept per control and stamped with the frame it was read in: reads in the same frame
// agree, and the first read of a later frame moves the kept value to "before". Controls read every
// frame (the hero reads its controls even while the game is paused) therefore see every press.
//
// Vibration goes through the runtime's pad; a pulse is stopped again by Update once its time is up.
using System.Numerics;
using Engine.Clock;
using Engine.Devices;
using SmartInput;
using Pad = SmartInput.XboxControllerInput;
using Vpad = VeyPortVirtualPad;

namespace Game;

/// <summary>The game's controls.</summary>
public static class GameControls
{
    /// <summary>Jump, and accept in menus: the pad's A button.</summary>
    public const int Jump = Vpad.ButtonA;
    /// <summary>Dash: the pad's X button (the right shoulder dashes too).</summary>
    public const int Dash = Vpad.ButtonX;
    /// <summary>Back in menus: the pad's B button.</summary>
    public const int Back = Vpad.ButtonB;
    /// <summary>Pause: the pad's Start button.</summary>
    public const int Pause = Vpad.Start;

    // Extra slots of the kept values, after the pad's buttons.
    const int MenuUp = Vpad.ButtonCount;
    const int MenuDown = Vpad.ButtonCount + 1;
    const int Pointer = Vpad.ButtonCount + 2;
    const int Accept = Vpad.ButtonCount + 3;
    const int MenuLeft = Vpad.ButtonCount + 4;
    const int MenuRight = Vpad.ButtonCount + 5;
    const int Slots = Vpad.ButtonCount + 6;
    // A stick pushed this far counts as a menu step.
    const float StepThreshold = 0.5f;
    const string WheelAxis = "Mouse ScrollWheel";

    static readonly int[] s_frame = NewFrames();   // frame of each slot's last read, -1 never read
    static readonly bool[] s_now = new bool[Slots];     // value at that read
    static readonly bool[] s_before = new bool[Slots];  // value at the read before it
    static double s_rumbleUntil = -1;                   // real time a vibration pulse ends, -1 none

    /// <summary>Whether the pad is the game's only controller (on a phone).</summary>
    public static bool PadOnly => Vpad.Exclusive;

    // ---- play ---------------------------------------------------------------------------------

    /// <summary>Run direction, -1 (left) to 1 (right): the D-pad when pressed, else the left stick.</summary>
    public static float Horizontal()
    {
        if (Vpad.TryGetAxis(Vpad.DpadX, out var d) && d != 0)
            return d;
        if (Vpad.TryGetAxis(Vpad.LeftStickX, out var x) && (x != 0 || PadOnly))
            return x;
        var keys = 0f;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) keys -= 1f;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) keys += 1f;
        if (keys != 0)
            return keys;
        if (Pad.GetButton(XboxControllerInput.Button.DPadLeft, 0)) return -1f;
        if (Pad.GetButton(XboxControllerInput.Button.DPadRight, 0)) return 1f;
        return Pad.LeftStickX(0);
    }

    /// <summary>Up and down, -1 (down) to 1 (up): the D-pad when pressed, else the left stick.</summary>
    public static float Vertical()
    {
        if (Vpad.TryGetAxis(Vpad.DpadY, out var d) && d != 0)
            return d;
        if (Vpad.TryGetAxis(Vpad.LeftStickY, out var y) && (y != 0 || PadOnly))
            return y;
        var keys = 0f;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S)) keys -= 1f;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W)) keys += 1f;
        if (keys != 0)
            return keys;
        if (Pad.GetButton(XboxControllerInput.Button.DPadDown, 0)) return -1f;
        if (Pad.GetButton(XboxControllerInput.Button.DPadUp, 0)) return 1f;
        return 0f;
    }

    /// <summary>Jump went down this frame.</summary>
    public static bool JumpPressed() => Pressed(Jump);

    /// <summary>Jump is held.</summary>
    public static bool JumpHeld() => Held(Jump);

    /// <summary>Dash went down this frame.</summary>
    public static bool DashPressed() => Pressed(Dash) | Pressed(Vpad.RightShoulder);

    /// <summary>Pause went down this frame.</summary>
    public static bool PausePressed() => Pressed(Pause);

    // ---- buttons ------------------------------------------------------------------------------

    /// <summary>Whether pad button <paramref name="button"/> (0 to 13) is held; false out of range.</summary>
    public static bool Held(int button)
    {
        if ((uint)button >= Vpad.ButtonCount)
            return false;
        return Sample(button, ReadButton(button));
    }

    /// <summary>Whether pad button <paramref name="button"/> went down this frame.</summary>
    public static bool Pressed(int button)
    {
        if ((uint)button >= Vpad.ButtonCount)
            return false;
        Sample(button, ReadButton(button));
        return s_now[button] && !s_before[button];
    }

    // ---- menus --------------------------------------------------------------------------------

    /// <summary>A menu step this frame: 1 up, -1 down, 0 none (the D-pad or stick pushed, once per push).</summary>
    public static int MenuStep()
    {
        var v = Vertical();
        Sample(MenuUp, v >= StepThreshold);
        Sample(MenuDown, v <= -StepThreshold);
        if (s_now[MenuUp] && !s_before[MenuUp])
            return 1;
        if (s_now[MenuDown] && !s_before[MenuDown])
            return -1;
        return 0;
    }

    /// <summary>A sideways menu step this frame: 1 right, -1 left, 0 none (once per push).</summary>
    public static int MenuSideStep()
    {
        var h = Horizontal();
        Sample(MenuLeft, h <= -StepThreshold);
        Sample(MenuRight, h >= StepThreshold);
        if (s_now[MenuRight] && !s_before[MenuRight])
            return 1;
        if (s_now[MenuLeft] && !s_before[MenuLeft])
            return -1;
        return 0;
    }

    /// <summary>Accept went down this frame: the pad's A button (off the phone also Return, Space or Z).</summary>
    public static bool AcceptPressed()
    {
        // Not the jump control itself: off the phone the up arrow jumps, and in a menu it steps up.
        var held = Vpad.TryGetButton(Jump, out var pressed)
            ? pressed
            : Input.GetKey(KeyCode.Return) || Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.Z)
              || Pad.GetButton(XboxControllerInput.Button.A, 0);
        Sample(Accept, held);
        return s_now[Accept] && !s_before[Accept];
    }

    /// <summary>Back went down this frame: the pad's B button (off the phone also Backspace).</summary>
    public static bool BackPressed() => Pressed(Back);

    /// <summary>The pointer in GUI space: pixels from the screen's top-left corner.</summary>
    public static Vector2 PointerPosition(int screenHeight)
    {
        var p = VeyPortPointer.MousePosition;
        return new Vector2(p.X, screenHeight - p.Y);
    }

    /// <summary>Whether the pointer's primary button (a finger on the screen, the mouse button) is held.</summary>
    public static bool PointerHeld()
    {
        // The pointer's button is kept from the frame's poll, which the position read makes happen.
        _ = VeyPortPointer.MousePosition;
        return Sample(Pointer, VeyPortPointer.GetKey(KeyCode.Mouse0));
    }

    /// <summary>Whether the pointer's primary button went down this frame.</summary>
    public static bool PointerPressed()
    {
        PointerHeld();
        return s_now[Pointer] && !s_before[Pointer];
    }

    /// <summary>Whether the pointer's primary button came up this frame.</summary>
    public static bool PointerReleased()
    {
        PointerHeld();
        return !s_now[Pointer] && s_before[Pointer];
    }

    /// <summary>Scroll-wheel movement since the last read (positive away from the player).</summary>
    public static float Wheel() => VeyPortPointer.GetAxis(WheelAxis);

    /// <summary>Whether anything at all is held: a key, a touch control, the pointer or a gamepad button.</summary>
    public static bool AnyHeld() => VeyPortPointer.AnyKey;

    // ---- vibration ----------------------------------------------------------------------------

    /// <summary>Vibrates the controller (x the low-frequency motor, y the high one, 0..1) for <paramref name="seconds"/>.</summary>
    public static void Vibrate(Vector2 magnitude, float seconds)
    {
        Vpad.Vibrate(magnitude);
        s_rumbleUntil = Time.RealtimeSinceStartupDouble + Math.Max(0f, seconds);
    }

    /// <summary>Stops a vibration under way.</summary>
    public static void StopVibration()
    {
        if (s_rumbleUntil < 0)
            return;
        s_rumbleUntil = -1;
        Vpad.Vibrate(Vector2.Zero);
    }

    /// <summary>Once a frame: ends a vibration pulse whose time is up.</summary>
    public static void Update()
    {
        if (s_rumbleUntil >= 0 && Time.RealtimeSinceStartupDouble >= s_rumbleUntil)
            StopVibration();
    }

    /// <summary>Forgets every kept value and any vibration (a new run of the engine).</summary>
    public static void Reset()
    {
        Array.Fill(s_frame, -1);
        Array.Clear(s_now);
        Array.Clear(s_before);
        s_rumbleUntil = -1;
    }

    // ---- internals ----------------------------------------------------------------------------

    // Keeps the value of a slot for this frame: the first read in a frame moves the kept one to "before".
    static bool Sample(int slot, bool value)
    {
        var frame = Time.FrameCount;
        if (s_frame[slot] == frame)
            return s_now[slot];
        s_before[slot] = s_frame[slot] >= 0 && s_now[slot];
        s_now[slot] = value;
        s_frame[slot] = frame;
        return value;
    }

    // The pad's answer; off the phone, when the pad has nothing held, the game's own reads.
    static bool ReadButton(int button)
    {
        if (Vpad.TryGetButton(button, out var pressed))
            return pressed;
        return button switch
        {
            Jump => Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.Z) || Input.GetKey(KeyCode.UpArrow)
                    || Pad.GetButton(XboxControllerInput.Button.A, 0),
            Dash => Input.GetKey(KeyCode.X) || Input.GetKey(KeyCode.LeftShift) || Pad.GetButton(XboxControllerInput.Button.X, 0),
            Vpad.RightShoulder => Pad.GetButton(XboxControllerInput.Button.RightShoulder, 0),
            Back => Input.GetKey(KeyCode.Backspace) || Pad.GetButton(XboxControllerInput.Button.B, 0),
            Pause => Input.GetKey(KeyCode.Escape) || Input.GetKey(KeyCode.P) || Pad.GetButton(XboxControllerInput.Button.Start, 0),
            Vpad.ButtonY => Pad.GetButton(XboxControllerInput.Button.Y, 0),
            _ => false,
        };
    }

    static int[] NewFrames()
    {
        var a = new int[Slots];
        Array.Fill(a, -1);
        return a;
    }
}

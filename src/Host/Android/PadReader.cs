// The phone's controller: a real gamepad through the engine's gamepad input when one is connected,
// otherwise the keyboard playing a gamepad. Produces the controller class's button word and sticks.
//
// Keyboard as a gamepad:
//   left stick W A S D      right stick I J K L      D-pad arrow keys
//   A Space or Z            X  X or Left Shift       Y  C             B  V or Backspace
//   left shoulder Q         right shoulder E         left trigger R   right trigger F
//   left stick press G      right stick press H      select Tab       start Return or Escape
//
// A real gamepad's buttons in the window back end's order: 0 A, 1 B, 2 X, 3 Y, 4 left shoulder,
// 5 right shoulder, 6 back, 7 start, 8 left stick, 9 right stick, 10 guide (not used), 11 and 12 the
// triggers as buttons, 13..16 D-pad up, down, left, right; axes 4 and 5 are the triggers (0..1) and
// 6 and 7 the D-pad (up positive).
using System.Numerics;
using Engine.Devices;

namespace VeyPort.Host.Android;

/// <summary>Which device the player used last.</summary>
internal enum PadSource
{
    Touch,
    Gamepad,
    Keyboard,
}

/// <summary>Reads the controller: a real gamepad, else the keyboard.</summary>
internal sealed class PadReader
{
    // Virtual pad bits of the engine's gamepad buttons 0..16 (-1: not mapped).
    static readonly int[] s_padBits = { 0, 3, 1, 2, 6, 7, 10, 11, 8, 9, -1, 4, 5, 16, 17, 18, 19 };
    const float StickActivity = 0.3f;

    bool m_wasConnected;

    /// <summary>The button word.</summary>
    internal int Buttons { get; private set; }

    /// <summary>The left stick.</summary>
    internal Vector2 Left { get; private set; }

    /// <summary>The right stick.</summary>
    internal Vector2 Right { get; private set; }

    /// <summary>The device the player used last.</summary>
    internal PadSource Source { get; private set; } = PadSource.Touch;

    /// <summary>A gamepad that was in use has been disconnected (until a device is used again).</summary>
    internal bool Lost { get; private set; }

    /// <summary>The connected gamepad's slot, or -1.</summary>
    internal int Slot { get; private set; } = -1;

    /// <summary>Whether the controller is the player's current one.</summary>
    internal bool InUse => Source != PadSource.Touch;

    /// <summary>Reads this frame's controller; <paramref name="touched"/> says a finger or the mouse was used.</summary>
    internal void Update(bool touched)
    {
        Slot = -1;
        for (var p = 0; p < InputState.PadSlots; p++)
            if (Input.IsGamepadConnected(p))
            {
                Slot = p;
                break;
            }
        var connected = Slot >= 0;
        if (connected)
            ReadGamepad(Slot);
        else
            ReadKeyboard();

        var active = Buttons != 0 || Left.Length() > StickActivity || Right.Length() > StickActivity;
        if (m_wasConnected && !connected && Source == PadSource.Gamepad)
        {
            Lost = true;
            Source = PadSource.Touch;
        }
        if (connected && !m_wasConnected)
            Lost = false;
        if (active)
        {
            Source = connected ? PadSource.Gamepad : PadSource.Keyboard;
            Lost = false;
        }
        else if (touched)
        {
            Source = PadSource.Touch;
            Lost = false;
        }
        m_wasConnected = connected;
    }

    void ReadGamepad(int pad)
    {
        var word = 0;
        for (var b = 0; b < s_padBits.Length; b++)
            if (s_padBits[b] >= 0 && Input.GetGamepadButton(pad, b))
                word |= 1 << s_padBits[b];
        if (Input.GetGamepadAxis(pad, 4) > 0.5f) word |= 1 << 4;
        if (Input.GetGamepadAxis(pad, 5) > 0.5f) word |= 1 << 5;
        var dx = Input.GetGamepadAxis(pad, 6);
        var dy = Input.GetGamepadAxis(pad, 7);
        if (dy > 0.5f) word |= 1 << 16;
        if (dy < -0.5f) word |= 1 << 17;
        if (dx < -0.5f) word |= 1 << 18;
        if (dx > 0.5f) word |= 1 << 19;
        Buttons = word;
        Left = new Vector2(Input.GetGamepadAxis(pad, 0), Input.GetGamepadAxis(pad, 1));
        Right = new Vector2(Input.GetGamepadAxis(pad, 2), Input.GetGamepadAxis(pad, 3));
    }

    void ReadKeyboard()
    {
        var word = 0;
        if (Key(KeyCode.Space) || Key(KeyCode.Z)) word |= 1 << 0;
        if (Key(KeyCode.X) || Key(KeyCode.LeftShift)) word |= 1 << 1;
        if (Key(KeyCode.C)) word |= 1 << 2;
        if (Key(KeyCode.V) || Key(KeyCode.Backspace)) word |= 1 << 3;
        if (Key(KeyCode.R)) word |= 1 << 4;
        if (Key(KeyCode.F)) word |= 1 << 5;
        if (Key(KeyCode.Q)) word |= 1 << 6;
        if (Key(KeyCode.E)) word |= 1 << 7;
        if (Key(KeyCode.G)) word |= 1 << 8;
        if (Key(KeyCode.H)) word |= 1 << 9;
        if (Key(KeyCode.Tab)) word |= 1 << 10;
        if (Key(KeyCode.Return) || Key(KeyCode.Escape)) word |= 1 << 11;
        if (Key(KeyCode.UpArrow)) word |= 1 << 16;
        if (Key(KeyCode.DownArrow)) word |= 1 << 17;
        if (Key(KeyCode.LeftArrow)) word |= 1 << 18;
        if (Key(KeyCode.RightArrow)) word |= 1 << 19;
        Buttons = word;
        Left = Stick(KeyCode.D, KeyCode.A, KeyCode.W, KeyCode.S);
        Right = Stick(KeyCode.L, KeyCode.J, KeyCode.I, KeyCode.K);
    }

    static bool Key(KeyCode k) => Input.GetKey(k);

    static Vector2 Stick(KeyCode right, KeyCode left, KeyCode up, KeyCode down)
    {
        var v = new Vector2((Key(right) ? 1 : 0) - (Key(left) ? 1 : 0), (Key(up) ? 1 : 0) - (Key(down) ? 1 : 0));
        // Diagonals are as long as straight pushes, as a real stick's.
        return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
    }
}

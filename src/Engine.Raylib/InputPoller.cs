// Input polling for the window back end: keys through KeyMap, mouse, wheel, typed text, touches
// through the letterbox into render-target pixels, gamepads through PadLayout.
//
// Relies on: the window library's input functions, read once per frame on the main thread after the
// window is open. Keeps what one poll needs of the last (which fingers were down where, the pads'
// names) to tell touch phases apart and to read a pad's name once. Nothing here allocates per frame
// but typed text.
using System.Numerics;
using Engine.Devices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

internal sealed class InputPoller
{
    // Touches seen at the last poll (to tell began, moved, stationary and ended apart).
    readonly int[] m_touchIds = new int[InputState.TouchSlots];
    readonly Vector2[] m_touchPositions = new Vector2[InputState.TouchSlots];
    int m_touchCount;
    readonly int[] m_nextTouchIds = new int[InputState.TouchSlots];
    readonly Vector2[] m_nextTouchPositions = new Vector2[InputState.TouchSlots];

    // Names of the connected pads, read once when a pad appears; null while a slot is empty.
    readonly string?[] m_padNames = new string?[InputState.PadSlots];

    // Characters typed this frame.
    readonly char[] m_typed = new char[64];

    /// <summary>Fills <paramref name="state"/> with this frame's input; positions go through <paramref name="box"/>.</summary>
    internal void Poll(InputState state, in Letterbox box)
    {
        var keys = state.Keys;
        Array.Clear(keys);
        foreach (var (key, code) in KeyMap.Keys)
            if (Rl.IsKeyDown(key))
                keys[(int)code] = true;
        state.MouseButtons[0] = Rl.IsMouseButtonDown(MouseButton.Left);
        state.MouseButtons[1] = Rl.IsMouseButtonDown(MouseButton.Right);
        state.MouseButtons[2] = Rl.IsMouseButtonDown(MouseButton.Middle);
        keys[(int)KeyCode.Mouse0] = state.MouseButtons[0];
        keys[(int)KeyCode.Mouse1] = state.MouseButtons[1];
        keys[(int)KeyCode.Mouse2] = state.MouseButtons[2];

        state.MousePresent = true;
        state.MousePosition = box.ToRender(Rl.GetMousePosition());
        state.Scroll = Rl.GetMouseWheelMoveV();

        PollTouches(state, box);
        PollPads(state);

        var typed = 0;
        int ch;
        while ((ch = Rl.GetCharPressed()) != 0)
        {
            if (typed + 2 > m_typed.Length)
                continue; // more than a line's worth in one frame: the rest is dropped
            if (ch > 0xFFFF)
            {
                var s = char.ConvertFromUtf32(ch);
                m_typed[typed++] = s[0];
                m_typed[typed++] = s[1];
            }
            else
            {
                m_typed[typed++] = (char)ch;
            }
        }
        state.TypedText = typed == 0 ? "" : new string(m_typed, 0, typed);
    }

    void PollTouches(InputState state, in Letterbox box)
    {
        var slots = InputState.TouchSlots;
        var n = Math.Min(Rl.GetTouchPointCount(), slots);
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var id = Rl.GetTouchPointId(i);
            var pos = box.ToRender(Rl.GetTouchPosition(i));
            var before = Array.IndexOf(m_touchIds, id, 0, m_touchCount);
            var delta = before < 0 ? Vector2.Zero : pos - m_touchPositions[before];
            var phase = before < 0 ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            state.Touches[count++] = new Touch(id, pos, delta, phase);
            m_nextTouchIds[i] = id;
            m_nextTouchPositions[i] = pos;
        }
        // Fingers that were down at the last poll and are gone now end this frame, where they were.
        for (var j = 0; j < m_touchCount && count < slots; j++)
            if (Array.IndexOf(m_nextTouchIds, m_touchIds[j], 0, n) < 0)
                state.Touches[count++] = new Touch(m_touchIds[j], m_touchPositions[j], Vector2.Zero, TouchPhase.Ended);
        state.TouchCount = count;
        Array.Copy(m_nextTouchIds, m_touchIds, n);
        Array.Copy(m_nextTouchPositions, m_touchPositions, n);
        m_touchCount = n;
    }

    void PollPads(InputState state)
    {
        for (var p = 0; p < InputState.PadSlots; p++)
        {
            var pad = state.Pads[p];
            if (!Rl.IsGamepadAvailable(p))
            {
                m_padNames[p] = null;
                pad.Connected = false;
                pad.Name = "";
                Array.Clear(pad.Axes);
                Array.Clear(pad.Buttons);
                continue;
            }
            m_padNames[p] ??= Rl.GetGamepadName_(p) ?? "";
            pad.Connected = true;
            pad.Name = m_padNames[p]!;
            var buttons = pad.Buttons;
            Array.Clear(buttons);
            var layout = PadLayout.Buttons;
            for (var b = 0; b < layout.Length; b++)
                buttons[b] = Rl.IsGamepadButtonDown(p, layout[b]);
            var axes = pad.Axes;
            axes[PadLayout.LeftX] = Rl.GetGamepadAxisMovement(p, GamepadAxis.LeftX);
            axes[PadLayout.LeftY] = -Rl.GetGamepadAxisMovement(p, GamepadAxis.LeftY);
            axes[PadLayout.RightX] = Rl.GetGamepadAxisMovement(p, GamepadAxis.RightX);
            axes[PadLayout.RightY] = -Rl.GetGamepadAxisMovement(p, GamepadAxis.RightY);
            axes[PadLayout.LeftTrigger] = PadLayout.Trigger(Rl.GetGamepadAxisMovement(p, GamepadAxis.LeftTrigger));
            axes[PadLayout.RightTrigger] = PadLayout.Trigger(Rl.GetGamepadAxisMovement(p, GamepadAxis.RightTrigger));
            axes[PadLayout.DpadX] = PadLayout.Axis(buttons[PadLayout.DpadRight], buttons[PadLayout.DpadLeft]);
            axes[PadLayout.DpadY] = PadLayout.Axis(buttons[PadLayout.DpadUp], buttons[PadLayout.DpadDown]);
        }
    }
}

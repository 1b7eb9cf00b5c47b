using System.Numerics;

namespace Engine.Devices;

/// <summary>
/// The raw input of one frame as the back end reads it (or a test sets it): keys, mouse, touches and
/// gamepads, in render-target pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class InputState
{
    /// <summary>Highest key code plus one.</summary>
    public const int KeySlots = 512;
    /// <summary>Gamepads tracked.</summary>
    public const int PadSlots = 4;
    /// <summary>Touches tracked at once.</summary>
    public const int TouchSlots = 10;

    public readonly bool[] Keys = new bool[KeySlots];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public Vector2 Scroll;
    public bool MousePresent = true;
    public readonly Touch[] Touches = new Touch[TouchSlots];
    public int TouchCount;
    public readonly GamepadState[] Pads = { new(), new(), new(), new() };
    public string TypedText = "";

    /// <summary>Copies everything from another state.</summary>
    public void CopyFrom(InputState o)
    {
        Array.Copy(o.Keys, Keys, KeySlots);
        Array.Copy(o.MouseButtons, MouseButtons, MouseButtons.Length);
        MousePosition = o.MousePosition;
        Scroll = o.Scroll;
        MousePresent = o.MousePresent;
        Array.Copy(o.Touches, Touches, TouchSlots);
        TouchCount = o.TouchCount;
        for (var i = 0; i < PadSlots; i++)
            Pads[i].CopyFrom(o.Pads[i]);
        TypedText = o.TypedText;
    }
}

/// <summary>One gamepad's state.</summary>
public sealed class GamepadState
{
    /// <summary>Axes tracked: left stick X, Y, right stick X, Y, left trigger, right trigger, D-pad X, Y.</summary>
    public const int AxisSlots = 8;
    /// <summary>Buttons tracked.</summary>
    public const int ButtonSlots = 20;

    public bool Connected;
    public string Name = "";
    public readonly float[] Axes = new float[AxisSlots];
    public readonly bool[] Buttons = new bool[ButtonSlots];

    public void CopyFrom(GamepadState o)
    {
        Connected = o.Connected;
        Name = o.Name;
        Array.Copy(o.Axes, Axes, AxisSlots);
        Array.Copy(o.Buttons, Buttons, ButtonSlots);
    }
}

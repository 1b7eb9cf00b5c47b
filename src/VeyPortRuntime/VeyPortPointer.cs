// The game's mouse and key reads. On Android they follow the host's on-screen cursor and touch
// controls, polled through the virtual pad at the frame's first input read; elsewhere they pass
// through to the engine's input.
using System.Numerics;
using Engine.Devices;
using Engine.Display;
using Engine.Platform;

/// <summary>Pointer emulation.</summary>
public static class VeyPortPointer
{
    /// <summary>Bit of the pointer word: the primary pointer button is held.</summary>
    public const int MouseBit = 1 << 24;

    const string WheelAxis = "Mouse ScrollWheel";

    static int s_buttons;                             // the host's whole touch word, as last polled
    static Vector2 s_position = new(0.5f, 0.5f);      // fractions of the screen, origin bottom-left
    static float s_wheel;                             // the host's running wheel total, as last polled
    static float s_wheelRead;                         // the total at the last wheel read

    /// <summary>True when the platform is Android.</summary>
    public static bool Touch => App.Platform == RuntimePlatform.Android;

    /// <summary>Stores the pointer state (the Android bridge's poll calls this once per polled frame).</summary>
    public static void Set(int buttons, Vector2 position, float wheel)
    {
        s_buttons = buttons;
        s_position = position;
        s_wheel = wheel;
    }

    /// <summary>The pointer position in pixels (origin bottom-left), z = 0.</summary>
    public static Vector3 MousePosition
    {
        get
        {
            if (!Touch)
                return Input.MousePosition;
            VeyPortVirtualPad.Refresh();
            return new Vector3(s_position.X * Screen.Width, s_position.Y * Screen.Height, 0f);
        }
    }

    /// <summary>A key's state; on Android the primary mouse button follows the pointer word as last polled.</summary>
    public static bool GetKey(KeyCode key)
    {
        if (Touch && key == KeyCode.Mouse0)
            return (s_buttons & MouseBit) != 0;
        return Input.GetKey(key);
    }

    /// <summary>Whether anything is held: on Android any touch control, pointer press or gamepad button too.</summary>
    public static bool AnyKey
    {
        get
        {
            if (Touch)
            {
                VeyPortVirtualPad.Refresh();
                if (s_buttons != 0 || VeyPortVirtualPad.PadButtons != 0)
                    return true;
            }
            return Input.AnyKey;
        }
    }

    /// <summary>A named axis; on Android the scroll wheel reports the host's movement since the last read.</summary>
    public static float GetAxis(string name)
    {
        if (Touch && string.Equals(name, WheelAxis, StringComparison.Ordinal))
        {
            var moved = s_wheel - s_wheelRead;
            s_wheelRead = s_wheel;
            return moved;
        }
        return Input.GetAxis(name);
    }

    internal static void Reset()
    {
        s_buttons = 0;
        s_position = new Vector2(0.5f, 0.5f);
        s_wheel = s_wheelRead = 0f;
    }
}

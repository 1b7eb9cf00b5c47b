// GUI events: the one event the GUI pass is handling now.
//
// The GUI pass reuses one event object for every event of every frame, so reading it allocates
// nothing; keep no reference to it past the GUI call. Positions are GUI coordinates: render-target
// pixels, origin top-left, y down, relative to the innermost group or scroll view and mapped through
// the inverse of Gui.Matrix.
using System.Numerics;
using Engine.Devices;

namespace Engine.Ui;

/// <summary>A GUI event.</summary>
public sealed class GuiEvent
{
    internal Vector2 m_screenMouse;

    /// <summary>The event being handled (type Ignore outside the GUI pass).</summary>
    public static GuiEvent Current => GuiRunner.Context.Event;

    /// <summary>What happened.</summary>
    public GuiEventType Type { get; internal set; } = GuiEventType.Ignore;

    /// <summary>The type the event had before it was used.</summary>
    public GuiEventType RawType { get; internal set; } = GuiEventType.Ignore;

    /// <summary>The pointer's position in the current GUI space.</summary>
    public Vector2 MousePosition => Gui.ScreenToGui(m_screenMouse);

    /// <summary>Pointer movement since the last pointer event (drags), or wheel movement (down positive).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The mouse button (0 primary, 1 secondary, 2 middle); a finger counts as 0.</summary>
    public int Button { get; internal set; }

    /// <summary>Press count (1: single).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The key of a key event.</summary>
    public KeyCode KeyCode { get; internal set; }

    /// <summary>Whether the event came from a finger rather than a mouse.</summary>
    public bool IsTouch { get; internal set; }

    /// <summary>Whether shift is held.</summary>
    public bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>Whether the event is a mouse or finger event.</summary>
    public bool IsMouse => RawType is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseMove or GuiEventType.MouseDrag or GuiEventType.ScrollWheel;

    /// <summary>Whether the event is a key event.</summary>
    public bool IsKey => RawType is GuiEventType.KeyDown or GuiEventType.KeyUp;

    /// <summary>Marks the event as taken: the elements after this one see type Used.</summary>
    public void Use()
    {
        if (Type is GuiEventType.Repaint or GuiEventType.Layout)
            return;
        Type = GuiEventType.Used;
    }

    internal void Set(GuiEventType type, Vector2 screenMouse, Vector2 delta = default, int button = 0, KeyCode key = KeyCode.None, bool touch = false)
    {
        Type = type;
        RawType = type;
        m_screenMouse = screenMouse;
        Delta = delta;
        Button = button;
        KeyCode = key;
        IsTouch = touch;
        ClickCount = type is GuiEventType.MouseDown or GuiEventType.MouseUp ? 1 : 0;
    }

    public override string ToString() => "GuiEvent " + Type + " at " + m_screenMouse;
}

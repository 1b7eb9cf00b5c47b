namespace Engine.Ui;

/// <summary>What a GUI event is.</summary>
public enum GuiEventType
{
    /// <summary>A mouse button or finger went down.</summary>
    MouseDown = 0,
    /// <summary>A mouse button or finger went up.</summary>
    MouseUp = 1,
    /// <summary>The mouse moved with no button held.</summary>
    MouseMove = 2,
    /// <summary>The mouse or finger moved while held down.</summary>
    MouseDrag = 3,
    /// <summary>A key went down.</summary>
    KeyDown = 4,
    /// <summary>A key went up.</summary>
    KeyUp = 5,
    /// <summary>The scroll wheel moved.</summary>
    ScrollWheel = 6,
    /// <summary>Draw.</summary>
    Repaint = 7,
    /// <summary>Measure automatic layout.</summary>
    Layout = 8,
    /// <summary>An element took the event; everything after it should ignore it.</summary>
    Used = 12,
    /// <summary>No event (outside the GUI pass).</summary>
    Ignore = 11,
}

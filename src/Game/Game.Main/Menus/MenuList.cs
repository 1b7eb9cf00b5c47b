// The input side of every menu of the game: a vertical list of items worked by the pointer (a finger
// or the on-screen cursor on a phone, the mouse elsewhere: hovering selects, a press and release on
// the same item chooses, the wheel steps) and by the pad (the D-pad or stick steps up and down and
// sideways, Accept chooses, Back goes back, Y and X are the menu's two extra actions).
//
// A list takes no input after it opens until everything that was held has been let go, so the press
// that opened a menu never also chooses in it. Where the items sit is the owner's business: it passes
// their rectangles (GUI space) in at each update. Items can be switched off; a switched-off item is
// skipped by the steps and can't be chosen.
using System.Numerics;
using Engine.Display;
using Engine.Graphics;

namespace Game;

/// <summary>What a menu list's update saw.</summary>
public enum MenuInput
{
    /// <summary>Nothing to act on.</summary>
    None,
    /// <summary>The selected item was chosen.</summary>
    Choose,
    /// <summary>Back was pressed.</summary>
    Back,
    /// <summary>A step to the left on the selected item.</summary>
    Left,
    /// <summary>A step to the right on the selected item.</summary>
    Right,
    /// <summary>The first extra action (the pad's Y) on the selected item.</summary>
    Extra1,
    /// <summary>The second extra action (the pad's X) on the selected item.</summary>
    Extra2,
}

/// <summary>Selection and input of a vertical menu.</summary>
public sealed class MenuList
{
    readonly Func<int, bool>? m_enabled;
    bool m_armed;
    int m_pressedItem = -1;
    Vector2 m_lastPointer;

    /// <summary>A list of <paramref name="count"/> items; <paramref name="enabled"/> says which can be chosen (all when null).</summary>
    public MenuList(int count, Func<int, bool>? enabled = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        Count = count;
        m_enabled = enabled;
    }

    /// <summary>Number of items.</summary>
    public int Count { get; set; }

    /// <summary>The selected item.</summary>
    public int Selected { get; set; }

    /// <summary>Whether the list has started taking input since it was opened.</summary>
    public bool Armed => m_armed;

    /// <summary>Opens the list with <paramref name="selected"/> selected; input waits until everything is let go.</summary>
    public void Open(int selected)
    {
        Selected = Math.Clamp(selected, 0, Count - 1);
        if (!IsEnabled(Selected))
            Move(1);
        m_armed = false;
        m_pressedItem = -1;
        m_lastPointer = PointerShare();
    }

    /// <summary>Whether item <paramref name="item"/> can be chosen.</summary>
    public bool IsEnabled(int item) => m_enabled is null || m_enabled(item);

    /// <summary>Reads this frame's input against the items at <paramref name="rectOf"/>; the item acted on is <see cref="Selected"/>.</summary>
    public MenuInput Update(Func<int, Rect> rectOf)
    {
        ArgumentNullException.ThrowIfNull(rectOf);
        var pointer = GameControls.PointerPosition(Screen.Height);
        // Every control is read each frame, so that a press is seen as one once the list is armed.
        var step = GameControls.MenuStep();
        var side = GameControls.MenuSideStep();
        var accept = GameControls.AcceptPressed();
        var back = GameControls.BackPressed();
        var extra1 = GameControls.Pressed(VeyPortVirtualPad.ButtonY);
        var extra2 = GameControls.Pressed(VeyPortVirtualPad.ButtonX);
        var pressed = GameControls.PointerPressed();
        var released = GameControls.PointerReleased();
        var wheel = GameControls.Wheel();
        if (!m_armed)
        {
            if (GameControls.AnyHeld())
                return MenuInput.None;
            m_armed = true;
            m_lastPointer = PointerShare();
            return MenuInput.None;
        }

        if (step != 0)
            Move(-step);
        if (wheel > 0)
            Move(-1);
        else if (wheel < 0)
            Move(1);
        var hit = ItemAt(pointer, rectOf);
        // Only a pointer that moved selects by hovering: a change of the screen's size (a new
        // resolution) moves its pixels, not the pointer.
        var share = PointerShare();
        if (share != m_lastPointer && hit >= 0)
            Selected = hit;
        m_lastPointer = share;
        if (pressed)
        {
            m_pressedItem = hit;
            if (hit >= 0)
                Selected = hit;
        }
        if (released)
        {
            var chosen = hit >= 0 && hit == m_pressedItem;
            m_pressedItem = -1;
            if (chosen)
            {
                Selected = hit;
                return MenuInput.Choose;
            }
        }
        if (accept && IsEnabled(Selected))
            return MenuInput.Choose;
        if (back)
            return MenuInput.Back;
        if (side != 0)
            return side < 0 ? MenuInput.Left : MenuInput.Right;
        if (extra1)
            return MenuInput.Extra1;
        if (extra2)
            return MenuInput.Extra2;
        return MenuInput.None;
    }

    // The pointer as shares of the screen's width and height.
    static Vector2 PointerShare()
    {
        var p = GameControls.PointerPosition(Screen.Height);
        return new Vector2(p.X / Math.Max(1, Screen.Width), p.Y / Math.Max(1, Screen.Height));
    }

    int ItemAt(Vector2 p, Func<int, Rect> rectOf)
    {
        for (var i = 0; i < Count; i++)
            if (IsEnabled(i) && rectOf(i).Contains(p))
                return i;
        return -1;
    }

    void Move(int by)
    {
        // Steps skip switched-off items; a list with none enabled keeps its selection.
        for (var tries = 0; tries < Count; tries++)
        {
            Selected = ((Selected + by) % Count + Count) % Count;
            if (IsEnabled(Selected))
                return;
        }
    }
}

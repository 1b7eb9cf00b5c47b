// The pause menu: shown while the game is paused, with two items, Resume and Restart level. The player
// picks with the pointer (a finger or the on-screen cursor on a phone, the mouse elsewhere: hovering
// selects, a press and release on the same item chooses, the wheel steps), or with the pad (the D-pad
// or stick steps, Accept chooses, Back resumes). Pause itself toggles back to play in the state machine.
//
// The menu takes no input until everything that was held when it opened has been let go, so the press
// that paused the game never also chooses an item. It lives on the state machine's kept object and
// draws below the phone's touch controls.
using System.Numerics;
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace Game;

/// <summary>The pause menu.</summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The items, top to bottom.</summary>
    public static readonly IReadOnlyList<string> Items = new[] { "Resume", "Restart level" };
    /// <summary>Index of the Resume item.</summary>
    public const int ResumeItem = 0;
    /// <summary>Index of the Restart level item.</summary>
    public const int RestartItem = 1;
    /// <summary>The prompt under the items.</summary>
    public const string HintText = "[Accept] choose   [Cancel] resume";

    readonly PromptIcons m_icons = new();
    readonly PromptLine m_hint = new(HintText);
    Texture2D? m_white;
    GuiStyle? m_titleStyle, m_itemStyle, m_hintStyle;
    int m_styleHeight = -1;
    bool m_open;
    bool m_armed;
    int m_selected;
    int m_pressedItem = -1;
    Vector2 m_lastPointer;

    /// <summary>Whether the menu shows now.</summary>
    public bool IsOpen => m_open;

    /// <summary>The selected item.</summary>
    public int Selected => m_selected;

    /// <summary>The prompt line under the items.</summary>
    public PromptLine Hint => m_hint;

    /// <summary>Where item <paramref name="index"/> sits on a screen of the given size (GUI space).</summary>
    public static Rect ItemRect(int index, int width, int height)
    {
        var panel = PanelRect(width, height);
        var w = panel.Width * 0.8f;
        var h = height * 0.09f;
        return new Rect(panel.X + (panel.Width - w) / 2, panel.Y + height * 0.15f + index * height * 0.115f, w, h);
    }

    protected override void OnCreated()
    {
        m_white = PlainTexture.White("pause menu white");
    }

    protected override void OnDestroyed()
    {
        m_icons.Clear();
        if (m_white is not null)
            DestroyImmediate(m_white);
    }

    protected override void OnFrame()
    {
        var machine = GameStateMachine.Instance;
        var paused = machine is not null && !machine.IsDestroyed && machine.CurrentState == GameState.Paused;
        if (!paused)
        {
            m_open = false;
            return;
        }
        // The particle effects on the screen go to the log while paused (the dump throttles itself).
        if (Characters.Vemi is { } vey)
            VeyPortOnScreen.Log(vey.Transform.Position);
        var pointer = GameControls.PointerPosition(Screen.Height);
        if (!m_open)
        {
            m_open = true;
            m_armed = false;
            m_selected = ResumeItem;
            m_pressedItem = -1;
            m_lastPointer = pointer;
        }
        // Every control is read each frame, so that a press is seen as one once the menu is armed.
        var step = GameControls.MenuStep();
        var accept = GameControls.AcceptPressed();
        var back = GameControls.BackPressed();
        var pressed = GameControls.PointerPressed();
        var released = GameControls.PointerReleased();
        var wheel = GameControls.Wheel();
        if (!m_armed)
        {
            if (GameControls.AnyHeld())
                return;
            m_armed = true;
            m_lastPointer = pointer;
            return;
        }

        if (step != 0)
            Move(-step);
        if (wheel > 0)
            Move(-1);
        else if (wheel < 0)
            Move(1);
        var hit = ItemAt(pointer);
        if (pointer != m_lastPointer && hit >= 0)
            m_selected = hit;
        m_lastPointer = pointer;
        if (pressed)
        {
            m_pressedItem = hit;
            if (hit >= 0)
                m_selected = hit;
        }
        if (released)
        {
            var chosen = hit >= 0 && hit == m_pressedItem;
            m_pressedItem = -1;
            if (chosen)
            {
                Choose(hit, machine!);
                return;
            }
        }
        if (accept)
            Choose(m_selected, machine!);
        else if (back)
            Choose(ResumeItem, machine!);
    }

    protected override void OnGui()
    {
        if (!m_open || GuiEvent.Current.Type != GuiEventType.Repaint || m_white is null)
            return;
        var w = Screen.Width;
        var h = Screen.Height;
        if (w <= 0 || h <= 0)
            return;
        // Below the phone's touch controls, which draw at depth 0.
        Gui.Depth = 10;
        MakeStyles(h);
        Gui.Color = new Color(0, 0, 0, 0.5f);
        Gui.DrawTexture(new Rect(0, 0, w, h), m_white);
        var panel = PanelRect(w, h);
        Gui.Color = new Color(0.08f, 0.1f, 0.16f, 0.92f);
        Gui.DrawTexture(panel, m_white);
        Gui.Color = Color.White;
        Gui.Label(new Rect(panel.X, panel.Y + h * 0.02f, panel.Width, h * 0.1f), "Paused", m_titleStyle!);
        for (var i = 0; i < Items.Count; i++)
        {
            var r = ItemRect(i, w, h);
            var selected = i == m_selected;
            Gui.Color = selected ? new Color(0.95f, 0.78f, 0.3f, 1f) : new Color(1, 1, 1, 0.12f);
            Gui.DrawTexture(r, m_white);
            Gui.Color = Color.White;
            m_itemStyle!.Normal.TextColor = selected ? new Color(0.1f, 0.08f, 0.02f, 1f) : new Color(0.92f, 0.92f, 0.92f, 1f);
            Gui.Label(r, Items[i], m_itemStyle);
        }
        m_hint.Draw(new Rect(panel.X, panel.YMax - h * 0.11f, panel.Width, h * 0.08f), m_hintStyle!, m_icons);
    }

    static Rect PanelRect(int width, int height)
    {
        var pw = Math.Min(width * 0.9f, height * 0.62f);
        var ph = height * 0.5f;
        return new Rect((width - pw) / 2, (height - ph) / 2, pw, ph);
    }

    int ItemAt(Vector2 p)
    {
        for (var i = 0; i < Items.Count; i++)
            if (ItemRect(i, Screen.Width, Screen.Height).Contains(p))
                return i;
        return -1;
    }

    void Move(int by) => m_selected = ((m_selected + by) % Items.Count + Items.Count) % Items.Count;

    void Choose(int item, GameStateMachine machine)
    {
        m_open = false;
        if (item == RestartItem)
            machine.RestartLevel();
        else
            machine.Resume();
    }

    void MakeStyles(int height)
    {
        if (height == m_styleHeight)
            return;
        m_styleHeight = height;
        m_titleStyle = new GuiStyle(Gui.Skin.Label) { Name = "pause title", FontSize = Math.Max(8, (int)MathF.Round(height * 0.06f)), Alignment = TextAnchor.MiddleCenter, WordWrap = false };
        m_titleStyle.Normal.TextColor = Color.White;
        m_itemStyle = new GuiStyle(Gui.Skin.Label) { Name = "pause item", FontSize = Math.Max(8, (int)MathF.Round(height * 0.045f)), Alignment = TextAnchor.MiddleCenter, WordWrap = false };
        m_hintStyle = PromptLine.TextStyle(Math.Max(8, (int)MathF.Round(height * 0.034f)), new Color(0.85f, 0.85f, 0.85f, 1f));
    }
}

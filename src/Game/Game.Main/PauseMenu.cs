// The pause menu: shown while the game is paused, with Resume, Restart level and Title screen. It is
// worked like every menu of the game (MenuList: pointer and pad); Back resumes. Pause itself toggles
// back to play in the state machine. It lives on the state machine's kept object and draws below the
// phone's touch controls.
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace Game;

/// <summary>The pause menu.</summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The items, top to bottom.</summary>
    public static readonly IReadOnlyList<string> Items = new[] { "Resume", "Restart level", "Title screen" };
    /// <summary>Index of the Resume item.</summary>
    public const int ResumeItem = 0;
    /// <summary>Index of the Restart level item.</summary>
    public const int RestartItem = 1;
    /// <summary>Index of the Title screen item.</summary>
    public const int TitleItem = 2;
    /// <summary>The prompt under the items.</summary>
    public const string HintText = "[Accept] choose   [Cancel] resume";

    readonly PromptIcons m_icons = new();
    readonly PromptLine m_hint = new(HintText);
    readonly MenuList m_list = new(Items.Count);
    MenuLook? m_look;
    bool m_open;

    /// <summary>Whether the menu shows now.</summary>
    public bool IsOpen => m_open;

    /// <summary>The selected item.</summary>
    public int Selected => m_list.Selected;

    /// <summary>The prompt line under the items.</summary>
    public PromptLine Hint => m_hint;

    /// <summary>Where item <paramref name="index"/> sits on a screen of the given size (GUI space).</summary>
    public static Rect ItemRect(int index, int width, int height)
    {
        var panel = PanelRect(width, height);
        var w = panel.Width * 0.8f;
        var h = height * 0.08f;
        return new Rect(panel.X + (panel.Width - w) / 2, panel.Y + height * 0.14f + index * height * 0.1f, w, h);
    }

    protected override void OnCreated() => m_look = new MenuLook("pause menu");

    protected override void OnDestroyed()
    {
        m_icons.Clear();
        m_look?.Dispose();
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
        if (!m_open)
        {
            m_open = true;
            m_list.Open(ResumeItem);
        }
        Work(machine!);
    }

    // NOTE: a method of its own, so that the lambda's captured screen size is made only while the
    // menu shows: captured locals are allocated where their block begins, before any early return.
    void Work(GameStateMachine machine)
    {
        int w = Screen.Width, h = Screen.Height;
        switch (m_list.Update(i => ItemRect(i, w, h)))
        {
            case MenuInput.Choose:
                Choose(m_list.Selected, machine);
                break;
            case MenuInput.Back:
                Choose(ResumeItem, machine);
                break;
        }
    }

    protected override void OnGui()
    {
        if (!m_open || GuiEvent.Current.Type != GuiEventType.Repaint || m_look is null)
            return;
        var w = Screen.Width;
        var h = Screen.Height;
        if (w <= 0 || h <= 0)
            return;
        // Below the phone's touch controls, which draw at depth 0.
        Gui.Depth = 10;
        m_look.Fit(h);
        m_look.Fill(new Rect(0, 0, w, h), new Color(0, 0, 0, 0.5f));
        var panel = PanelRect(w, h);
        m_look.DrawPanel(panel);
        Gui.Label(new Rect(panel.X, panel.Y + h * 0.02f, panel.Width, h * 0.1f), "Paused", m_look.Title);
        for (var i = 0; i < Items.Count; i++)
            m_look.DrawItem(ItemRect(i, w, h), Items[i], i == m_list.Selected);
        m_hint.Draw(new Rect(panel.X, panel.YMax - h * 0.1f, panel.Width, h * 0.08f), m_look.Hint, m_icons);
    }

    static Rect PanelRect(int width, int height)
    {
        var pw = Math.Min(width * 0.9f, height * 0.62f);
        var ph = height * 0.56f;
        return new Rect((width - pw) / 2, (height - ph) / 2, pw, ph);
    }

    void Choose(int item, GameStateMachine machine)
    {
        m_open = false;
        switch (item)
        {
            case RestartItem:
                machine.RestartLevel();
                break;
            case TitleItem:
                machine.ToTitle();
                break;
            default:
                machine.Resume();
                break;
        }
    }
}

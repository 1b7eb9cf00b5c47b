// The credits after the last level: the names rolling up over the dark forest, the game under way's
// figures (seeds found, deaths, time), then back to the title screen. A press after the first
// seconds goes back at once.
using Engine.Clock;
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Ui;

namespace Game;

/// <summary>The rolling credits.</summary>
public sealed class Credits : Behaviour
{
    /// <summary>The lines, top to bottom; a line starting with "#" is a heading.</summary>
    public string[] Lines = System.Array.Empty<string>();
    /// <summary>Screen heights a second the lines roll.</summary>
    public float Speed = 0.07f;

    MenuLook? m_look;
    float m_time;
    bool m_left;
    bool m_armed;
    string m_figures = "";

    protected override void OnCreated() => m_look = new MenuLook("credits");

    protected override void OnDestroyed() => m_look?.Dispose();

    protected override void OnStarted()
    {
        var machine = GameStateMachine.Instance;
        if (machine is null || machine.IsDestroyed)
            return;
        var s = machine.Save;
        m_figures = s.SeedCount + " seeds found, " + s.Deaths + " falls and knocks, "
                    + (int)(s.PlaySeconds / 60) + " min " + (int)(s.PlaySeconds % 60) + " s";
        EngineLog.Info("[GAME] credits: " + m_figures);
    }

    protected override void OnFrame()
    {
        m_time += Time.UnscaledDeltaTime;
        var held = GameControls.AnyHeld();
        if (!held && m_time > 2f)
            m_armed = true;
        var rolled = m_time * Speed > 1.2f + Lines.Length * 0.075f;
        if (!m_left && (rolled || (m_armed && held)))
        {
            m_left = true;
            GameStateMachine.Ensure().GoTo("title");
        }
    }

    protected override void OnGui()
    {
        if (GuiEvent.Current.Type != GuiEventType.Repaint || m_look is null)
            return;
        int w = Screen.Width, h = Screen.Height;
        m_look.Fit(h);
        m_look.Fill(new Rect(0, 0, w, h), new Color(0, 0, 0, 0.35f));
        var y = h * (1f - m_time * Speed) + h * 0.05f;
        MenuLook.Text(new Rect(0, y, w, h * 0.1f), "Thank you for playing", m_look.Title, new Color(1f, 0.9f, 0.6f, 1f));
        MenuLook.Text(new Rect(0, y + h * 0.1f, w, h * 0.06f), m_figures, m_look.Small, new Color(0.8f, 0.95f, 0.8f, 1f));
        y += h * 0.22f;
        foreach (var line in Lines)
        {
            var heading = line.StartsWith('#');
            MenuLook.Text(new Rect(0, y, w, h * 0.07f), heading ? line[1..].Trim() : line, heading ? m_look.Item : m_look.Small,
                heading ? MenuLook.Gold : new Color(0.92f, 0.92f, 0.9f, 1f));
            y += h * 0.075f;
        }
    }
}

// The credits after the last level: first the ending video over the scene's camera (a press skips
// it; a missing or broken file ends it at once, the video player saying why in one line), then the
// names rolling up over the dark forest with the game's figures (seeds found, deaths, time), then
// back to the title screen. A press after the roll's first seconds goes back at once; a press still
// held from skipping the video doesn't count. A scene loaded outside the game's own flow (no state
// machine) rolls the names at once.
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
    /// <summary>The ending video's bare name, shown before the names roll (empty for none).</summary>
    public string Video = "ending";

    MenuLook? m_look;
    FilmShow? m_ending;
    float m_time;
    bool m_rolling;
    bool m_left;
    bool m_armed;
    string m_figures = "";

    /// <summary>The ending video's showing, once it started (null when there is none).</summary>
    public FilmShow? Ending => m_ending;

    /// <summary>The names are rolling (the ending video is over, or there was none).</summary>
    public bool Rolling => m_rolling;

    protected override void OnCreated() => m_look = new MenuLook("credits");

    protected override void OnDestroyed()
    {
        m_ending?.Skip();
        m_look?.Dispose();
    }

    protected override void OnStarted()
    {
        var machine = GameStateMachine.Instance;
        if (machine is null || machine.IsDestroyed || Video.Length == 0)
        {
            Roll();
            return;
        }
        m_ending = new FilmShow("[Ending]", Video, "the credits roll");
        m_ending.Play(new VeyPortVideoAdapter(SceneObject));
    }

    protected override void OnFrame()
    {
        var held = GameControls.AnyHeld();
        if (!m_rolling)
        {
            // The ending video: a press skips it; a press already held when it began doesn't.
            if (m_ending is { Over: false })
            {
                if (!held)
                    m_armed = true;
                else if (m_armed)
                    m_ending.Skip();
                if (!m_ending.Over)
                    return;
            }
            Roll();
        }
        m_time += Time.UnscaledDeltaTime;
        if (!held && m_time > 2f)
            m_armed = true;
        var rolled = m_time * Speed > 1.2f + Lines.Length * 0.075f;
        if (!m_left && (rolled || (m_armed && held)))
        {
            m_left = true;
            GameStateMachine.Ensure().GoTo("title");
        }
    }

    // The names start rolling from below the screen, with the game's figures; presses count afresh.
    void Roll()
    {
        m_rolling = true;
        m_time = 0;
        m_armed = false;
        var machine = GameStateMachine.Instance;
        if (machine is null || machine.IsDestroyed)
            return;
        var s = machine.Save;
        m_figures = s.SeedCount + " seeds found, " + s.Deaths + " falls and knocks, "
                    + (int)(s.PlaySeconds / 60) + " min " + (int)(s.PlaySeconds % 60) + " s";
        EngineLog.Info("[GAME] credits: " + m_figures);
    }

    protected override void OnGui()
    {
        if (GuiEvent.Current.Type != GuiEventType.Repaint || m_look is null || !m_rolling)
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

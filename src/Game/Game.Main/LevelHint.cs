// A hint near a level's start: a prompt line at the top of the screen, shown while the level is played
// and the hero has not yet gone past a point. The level's content carries it, with its texts; the
// longer text shows once the hero can dash.
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace Game;

/// <summary>A prompt at the top of the screen near a level's start.</summary>
public sealed class LevelHint : Behaviour
{
    /// <summary>The hint.</summary>
    public string Text = "[Stick] to run, [Jump] to jump";
    /// <summary>The hint once the hero can dash (empty: <see cref="Text"/>).</summary>
    public string DashText = "[Stick] to run, [Jump] to jump, [Dash] to dash";
    /// <summary>The hint shows while the hero is left of this.</summary>
    public float UntilX = 9f;

    readonly PromptIcons m_icons = new();
    PromptLine? m_line;
    GuiStyle? m_style;
    int m_styleHeight = -1;
    Texture2D? m_white;

    /// <summary>The line drawn (null before the first GUI pass).</summary>
    public PromptLine? Line => m_line;

    /// <summary>Whether the hint shows now.</summary>
    public bool Showing
    {
        get
        {
            var machine = GameStateMachine.Instance;
            var hero = Characters.Vemi;
            return machine is not null && !machine.IsDestroyed && machine.CurrentState == GameState.Playing
                   && hero is not null && !hero.IsDestroyed && hero.Transform.Position.X < UntilX;
        }
    }

    protected override void OnCreated()
    {
        m_white = PlainTexture.White("hint white");
    }

    protected override void OnDestroyed()
    {
        m_icons.Clear();
        if (m_white is not null)
            DestroyImmediate(m_white);
    }

    protected override void OnGui()
    {
        if (GuiEvent.Current.Type != GuiEventType.Repaint || !Showing)
            return;
        var w = Screen.Width;
        var h = Screen.Height;
        if (w <= 0 || h <= 0)
            return;
        if (m_style is null || h != m_styleHeight)
        {
            m_styleHeight = h;
            m_style = PromptLine.TextStyle(System.Math.Max(8, (int)System.MathF.Round(h * 0.04f)), new Color(1, 1, 1, 1));
        }
        var hero = Characters.Vemi!;
        var text = hero.PlayerAbilities.Dash && DashText.Length > 0 ? DashText : Text;
        m_line ??= new PromptLine(text);
        m_line.Text = text;
        m_line.Layout(m_style, m_icons);
        var area = new Rect(0, h * 0.05f, w, h * 0.09f);
        var backing = m_line.Width + h * 0.06f;
        Gui.Color = new Color(0, 0, 0, 0.45f);
        Gui.DrawTexture(new Rect((w - backing) / 2, area.Y, backing, area.Height), m_white!);
        Gui.Color = Color.White;
        m_line.Draw(area, m_style, m_icons);
    }
}

// The in-play display: the hero's lives and energy at the top left, the level's seeds at the top
// right, the level's name for a moment when it starts, and announcements (an ability learnt) as
// prompt lines through the runtime's touch prompts, so their action tokens show the touch control to
// press. Draws only while a level is played. The energy and seed counts are the level's GUI texts
// ("Energy Text", "Seeds Text") where the scene holds them; the HUD places and fills them.
using Engine.Clock;
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace Game;

/// <summary>The heads-up display of a level.</summary>
public sealed class GameHud : Behaviour
{
    static string s_announce = "";
    static float s_announceUntil;

    readonly PromptIcons m_icons = new();
    readonly PromptLine m_line = new("");
    MenuLook? m_look;
    GuiStyle? m_prompt;
    int m_promptHeight = -1;
    float m_shown;
    string m_seedsText = "";
    int m_seedsKey = -1;
    string m_energyText = "";
    int m_energyKey = -1;
    GUIText? m_seedsLabel;
    GUIText? m_energyLabel;

    /// <summary>The scene object whose GUI text shows the seed count (the HUD draws its own label without one).</summary>
    public string SeedsText = "Seeds Text";
    /// <summary>The scene object whose GUI text shows the energy beside its bar.</summary>
    public string EnergyText = "Energy Text";

    /// <summary>Shows <paramref name="text"/> (prompt tokens allowed) for <paramref name="seconds"/>.</summary>
    public static void Announce(string text, float seconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        s_announce = text;
        s_announceUntil = Time.RealtimeSinceStartup + seconds;
    }

    /// <summary>The announcement showing now, or empty.</summary>
    public static string Announcing => Time.RealtimeSinceStartup < s_announceUntil ? s_announce : "";

    protected override void OnCreated()
    {
        m_look = new MenuLook("hud");
        s_announce = "";
        s_announceUntil = 0;
    }

    protected override void OnDestroyed()
    {
        m_icons.Clear();
        m_look?.Dispose();
    }

    protected override void OnStarted()
    {
        m_seedsLabel = SceneObject.Find(SeedsText)?.GetComponent<GUIText>();
        m_energyLabel = SceneObject.Find(EnergyText)?.GetComponent<GUIText>();
    }

    protected override void OnFrame()
    {
        m_shown += Time.UnscaledDeltaTime;
        var machine = GameStateMachine.Instance;
        var hero = Characters.Vemi;
        var playing = machine is not null && !machine.IsDestroyed && machine.CurrentState == GameState.Playing && hero is not null && !hero.IsDestroyed;
        var u = Screen.Height / 100f;
        if (m_seedsLabel is not null)
        {
            if (playing)
                UpdateSeeds(machine!);
            Place(m_seedsLabel, playing ? m_seedsText : "", new System.Numerics.Vector2(-19 * u, -5.5f * u), u);
        }
        if (m_energyLabel is not null)
        {
            if (playing)
            {
                var key = (int)MathF.Floor(hero!.Energy.Current) * 1000 + (int)MathF.Round(hero.Energy.Max);
                if (key != m_energyKey)
                {
                    m_energyKey = key;
                    m_energyText = (int)MathF.Floor(hero.Energy.Current) + "/" + (int)MathF.Round(hero.Energy.Max);
                }
            }
            Place(m_energyLabel, playing ? m_energyText : "", new System.Numerics.Vector2(29 * u, -10.1f * u), u);
        }
    }

    // The labels sit at a screen corner, moved by pixels in units of a hundredth of the screen height.
    static void Place(GUIText label, string text, System.Numerics.Vector2 offset, float u)
    {
        label.text = text;
        label.pixelOffset = offset;
        var size = Math.Max(8, (int)MathF.Round(3.6f * u));
        if (label.fontSize != size)
            label.fontSize = size;
    }

    void UpdateSeeds(GameStateMachine machine)
    {
        var level = LevelInfo.Current;
        var scene = level?.SceneObject.Scene?.Name ?? "";
        var have = machine.Save.SeedsIn(scene) + Collectible.Taken.Count;
        var key = have * 1000 + Collectible.InLevel;
        if (key != m_seedsKey)
        {
            m_seedsKey = key;
            m_seedsText = "Seeds " + have + " / " + Collectible.InLevel;
        }
    }

    protected override void OnGui()
    {
        var machine = GameStateMachine.Instance;
        var hero = Characters.Vemi;
        if (GuiEvent.Current.Type != GuiEventType.Repaint || m_look is null || hero is null || hero.IsDestroyed
            || machine is null || machine.IsDestroyed || machine.CurrentState != GameState.Playing)
            return;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
            return;
        m_look.Fit(h);
        var u = h / 100f;
        // Lives: three leaves; energy: a bar under them.
        for (var i = 0; i < HeroCharacter.MaxLives; i++)
        {
            var r = new Rect(3 * u + i * 5 * u, 3 * u, 4 * u, 4 * u);
            m_look.Fill(new Rect(r.X - 0.4f * u, r.Y - 0.4f * u, r.Width + 0.8f * u, r.Height + 0.8f * u), new Color(0, 0, 0, 0.55f));
            m_look.Fill(r, i < hero.Lives ? new Color(0.45f, 0.85f, 0.4f, 1f) : new Color(0.25f, 0.25f, 0.25f, 0.8f));
        }
        var bar = new Rect(3 * u, 9 * u, 24 * u, 2.2f * u);
        m_look.Fill(new Rect(bar.X - 0.4f * u, bar.Y - 0.4f * u, bar.Width + 0.8f * u, bar.Height + 0.8f * u), new Color(0, 0, 0, 0.55f));
        var share = hero.Energy.Max > 0 ? Math.Clamp(hero.Energy.Current / hero.Energy.Max, 0, 1) : 0;
        m_look.Fill(new Rect(bar.X, bar.Y, bar.Width * share, bar.Height), new Color(0.45f, 0.75f, 1f, 1f));

        // Seeds: taken this level and before, of the level's total (the scene's GUI text says it when it has one).
        UpdateSeeds(machine);
        var level = LevelInfo.Current;
        var seeds = new Rect(w - 34 * u, 2.5f * u, 30 * u, 6 * u);
        m_look.Fill(seeds, new Color(0, 0, 0, 0.45f));
        if (m_seedsLabel is null)
            MenuLook.Text(seeds, m_seedsText, m_look.Item, new Color(1f, 0.92f, 0.55f, 1f));

        if (level is not null && m_shown < 3f)
        {
            var a = Math.Clamp(3f - m_shown, 0, 1);
            MenuLook.Text(new Rect(0, 18 * u, w, 10 * u), "Level " + level.Number + ": " + level.Title, m_look.Title, new Color(1, 1, 1, a));
        }

        var say = Announcing;
        if (say.Length > 0)
        {
            if (m_prompt is null || h != m_promptHeight)
            {
                m_promptHeight = h;
                m_prompt = PromptLine.TextStyle(Math.Max(8, (int)MathF.Round(h * 0.045f)), Color.White);
            }
            m_line.Text = say;
            m_line.Layout(m_prompt, m_icons);
            var area = new Rect(0, 30 * u, w, 9 * u);
            var back = m_line.Width + 6 * u;
            m_look.Fill(new Rect((w - back) / 2, area.Y, back, area.Height), new Color(0, 0, 0, 0.5f));
            m_line.Draw(area, m_prompt, m_icons);
        }
    }
}

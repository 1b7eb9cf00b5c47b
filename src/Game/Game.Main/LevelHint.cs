// A hint near a level's start: a prompt line in the display's hint strip below its plates, shown while
// the level is played and the hero has not yet gone past a point. The level's content carries it, with
// its texts; the longer text shows once the hero can dash.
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

    readonly PromptStrip m_strip = new();
    Texture2D? m_plate;

    /// <summary>The line drawn (empty before the first GUI pass).</summary>
    public PromptLine Line => m_strip.Line;

    /// <summary>Where the hint was last drawn: its plate (GUI space).</summary>
    public Rect Plate => m_strip.Plate;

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
        m_plate = VeyPortResources.Load<Texture2D>("Sprites/HudPlate");
        UseGuiLayout = false;
    }

    protected override void OnDestroyed() => m_strip.Clear();

    protected override void OnGui()
    {
        if (GuiEvent.Current.Type != GuiEventType.Repaint || !Showing)
            return;
        var w = Screen.Width;
        var h = Screen.Height;
        if (w <= 0 || h <= 0)
            return;
        var hero = Characters.Vemi!;
        var text = hero.PlayerAbilities.Dash && DashText.Length > 0 ? DashText : Text;
        m_strip.Draw(GameHud.HintStrip(w, h), text, GameHud.PromptSize(w, h), m_plate, GameHud.PlateTint);
    }
}

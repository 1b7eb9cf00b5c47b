// The in-play display, made of the legacy GUI pieces the level's camera draws through its GUI layer:
// at the top left, on a plate, the hero's three lives as leaves (a lost one withered) and his energy
// as a bar of pieces, one per unit of energy, with its count ("2/3") beside it; at the top right, on a
// plate clear of the phone's pause button, the level's seeds ("4 / 12") after a seed; for the first
// seconds of a level its name on a banner ("Level 1: Mossy Edge"). Announcements (an ability learnt)
// are prompt lines through the runtime's touch prompts, so their action tokens show the touch control
// to press; they are drawn in the GUI pass under the banner. Shown only while a level is played.
//
// Relies on: GUITexture and GUIText (drawn in the order they were made, so each plate is made before
// what sits on it), the pictures Sprites/HudPlate, HudLeaf, HudPip, HudBanner and Seed loaded through
// the port's resources, the game state machine and the hero. Everything is laid out in hundredths of
// the screen's shorter side, as the phone's touch controls are, so it fits landscape and portrait
// screens alike; the layout is made again only when the screen size changes. Texts change only when
// their counts do, so a frame whose counts stay as they were allocates nothing here.
using System.Globalization;
using System.Numerics;
using Engine.Clock;
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace Game;

/// <summary>The heads-up display of a level.</summary>
public sealed class GameHud : Behaviour
{
    /// <summary>Seconds the level's name shows (the last of them fading).</summary>
    public const float BannerSeconds = 3f;
    /// <summary>The most pieces the energy bar is drawn in.</summary>
    public const int MaxPieces = 12;

    // The plain tint of a legacy picture (0.5 draws it as it is) and the tints of what is gone.
    static readonly Color s_plain = new(0.5f, 0.5f, 0.5f, 0.5f);
    static readonly Color s_withered = new(0.16f, 0.15f, 0.17f, 0.3f);
    static readonly Color s_emptyPiece = new(0.1f, 0.12f, 0.16f, 0.4f);
    static readonly Color s_plateTint = new(0.5f, 0.5f, 0.5f, 0.42f);

    /// <summary>The GUI colour the plate under a prompt strip is drawn with (as the display's plates look).</summary>
    public static readonly Color PlateTint = new(1f, 1f, 1f, 0.84f);

    static string s_announce = "";
    static float s_announceUntil;

    readonly PromptStrip m_announce = new();
    readonly GUITexture[] m_leaves = new GUITexture[HeroCharacter.MaxLives];
    readonly List<GUITexture> m_pieceBacks = new();
    readonly List<GUITexture> m_pieces = new();
    Texture2D? m_plateArt, m_pipArt;
    SceneObject? m_root;
    SceneObject? m_bannerObject;
    GUITexture? m_livesPlate, m_seedsPlate, m_seedIcon, m_banner;
    GUIText? m_energyText, m_seedsText, m_title;
    bool m_shown;
    int m_width = -1, m_height = -1;
    int m_livesShown = -1;
    int m_energyKey = -1;
    int m_seedsKey = -1;
    float m_since;
    float m_bannerAlpha = -1;

    /// <summary>The energy count's colour.</summary>
    public Color EnergyColor = new(0.78f, 0.9f, 1f, 1f);
    /// <summary>The seed count's colour.</summary>
    public Color SeedsColor = new(1f, 0.92f, 0.55f, 1f);

    /// <summary>Shows <paramref name="text"/> (prompt tokens allowed) for <paramref name="seconds"/>.</summary>
    public static void Announce(string text, float seconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        s_announce = text;
        s_announceUntil = Time.RealtimeSinceStartup + seconds;
    }

    /// <summary>The announcement showing now, or empty.</summary>
    public static string Announcing => Time.RealtimeSinceStartup < s_announceUntil ? s_announce : "";

    /// <summary>The unit of the layout in pixels: a hundredth of the screen's shorter side.</summary>
    public static float Unit(int width, int height) => Math.Min(width, height) / 100f;

    /// <summary>The plate of the lives and the energy bar (GUI space, from the top-left corner).</summary>
    public static Rect LivesPlate(int width, int height)
    {
        var u = Unit(width, height);
        return new Rect(2 * u, 2 * u, 33 * u, 11.5f * u);
    }

    /// <summary>The plate of the seed count: at the top right, its right edge 15 units in, clear of the pause button.</summary>
    public static Rect SeedsPlate(int width, int height)
    {
        var u = Unit(width, height);
        return new Rect(width - 38 * u, 2 * u, 23 * u, 8 * u);
    }

    /// <summary>
    /// The strip of the level's hint (a prompt line near its start), below the plates: as wide as the
    /// screen, so a long hint fits a portrait screen too.
    /// </summary>
    public static Rect HintStrip(int width, int height)
    {
        var u = Unit(width, height);
        return new Rect(0, 14.5f * u, width, 7 * u);
    }

    /// <summary>The banner of the level's name, across the middle below the hint.</summary>
    public static Rect Banner(int width, int height)
    {
        var u = Unit(width, height);
        var w = Math.Min(96 * u, width);
        return new Rect((width - w) / 2, 23 * u, w, 10 * u);
    }

    /// <summary>The strip the announcements are drawn in, below the banner and above the touch controls.</summary>
    public static Rect AnnounceStrip(int width, int height)
    {
        var u = Unit(width, height);
        return new Rect(0, 35 * u, width, 7.5f * u);
    }

    /// <summary>The font size of prompt lines (the hint, the announcements) in their strips; a line too wide for its strip is drawn smaller.</summary>
    public static int PromptSize(int width, int height) => Math.Max(8, (int)MathF.Round(4.2f * Unit(width, height)));

    /// <summary>The pieces the energy bar is drawn in for a most energy of <paramref name="max"/>.</summary>
    public static int PiecesFor(float max) => Math.Clamp((int)MathF.Round(max), 1, MaxPieces);

    /// <summary>Energy piece <paramref name="i"/> of <paramref name="count"/>, filled to <paramref name="fill"/> (0 to 1), GUI space.</summary>
    public static Rect Piece(int width, int height, int i, int count, float fill = 1f)
    {
        var u = Unit(width, height);
        var gap = 0.6f * u;
        var pw = (21 * u - (count - 1) * gap) / count;
        return new Rect(3.5f * u + i * (pw + gap), 9.2f * u, pw * Math.Clamp(fill, 0f, 1f), 2.6f * u);
    }

    /// <summary>Life leaf <paramref name="i"/>, GUI space.</summary>
    public static Rect Leaf(int width, int height, int i)
    {
        var u = Unit(width, height);
        return new Rect(3.2f * u + i * 6 * u, 2.8f * u, 5.6f * u, 5.6f * u);
    }

    protected override void OnCreated()
    {
        s_announce = "";
        s_announceUntil = 0;
        // Fixed rectangles only: the layout event has nothing to ask of this behaviour.
        UseGuiLayout = false;
    }

    protected override void OnDestroyed()
    {
        m_announce.Clear();
        if (m_root is not null && !m_root.IsDestroyed)
            Destroy(m_root);
    }

    protected override void OnStarted()
    {
        // The pieces draw in the order they are made: each plate first, then what sits on it.
        m_root = new SceneObject("HUD");
        m_plateArt = VeyPortResources.Load<Texture2D>("Sprites/HudPlate");
        m_pipArt = VeyPortResources.Load<Texture2D>("Sprites/HudPip");
        var leaf = VeyPortResources.Load<Texture2D>("Sprites/HudLeaf");
        m_livesPlate = Picture("Lives Plate", m_plateArt, s_plateTint);
        for (var i = 0; i < m_leaves.Length; i++)
            m_leaves[i] = Picture("Life " + (i + 1), leaf, s_plain);
        m_energyText = Text("Energy Text", 3, EnergyColor);
        m_seedsPlate = Picture("Seeds Plate", m_plateArt, s_plateTint);
        m_seedIcon = Picture("Seed Icon", VeyPortResources.Load<Texture2D>("Sprites/Seed"), s_plain);
        m_seedsText = Text("Seeds Text", 4, SeedsColor);
        m_banner = Picture("Level Banner", VeyPortResources.Load<Texture2D>("Sprites/HudBanner"), s_plain);
        m_title = Text("Level Name", 4, new Color(1f, 0.97f, 0.88f, 1f));
        var level = LevelInfo.Current;
        m_title.text = level is null ? "" : "Level " + level.Number.ToString(CultureInfo.InvariantCulture) + ": " + level.Title;
        m_bannerObject = new SceneObject("Banner");
        m_bannerObject.Transform.SetParent(m_root.Transform, false);
        m_banner.Transform.SetParent(m_bannerObject.Transform, false);
        m_title.Transform.SetParent(m_bannerObject.Transform, false);
        m_root.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (m_root is null || m_root.IsDestroyed)
            return;
        var machine = GameStateMachine.Instance;
        var hero = Characters.Vemi;
        var playing = machine is not null && !machine.IsDestroyed && machine.CurrentState == GameState.Playing && hero is not null && !hero.IsDestroyed;
        if (playing != m_shown)
        {
            m_shown = playing;
            m_root.SetActive(playing);
        }
        if (!playing)
            return;
        m_since += Time.UnscaledDeltaTime;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
            return;
        var pieces = PiecesFor(hero!.Energy.Max);
        if (pieces != m_pieces.Count)
            MakePieces(pieces);
        if (w != m_width || h != m_height)
            Lay(w, h);
        ShowLives(hero.Lives);
        ShowEnergy(hero.Energy, w, h);
        ShowSeeds(machine!);
        ShowBanner();
    }

    protected override void OnGui()
    {
        if (!m_shown || GuiEvent.Current.Type != GuiEventType.Repaint)
            return;
        var say = Announcing;
        if (say.Length == 0)
            return;
        int w = Screen.Width, h = Screen.Height;
        m_announce.Draw(AnnounceStrip(w, h), say, PromptSize(w, h), m_plateArt, PlateTint);
    }

    GUITexture Picture(string name, Texture2D? art, Color tint)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(m_root!.Transform, false);
        o.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        var t = o.AddComponent<GUITexture>();
        t.texture = art;
        t.color = tint;
        return t;
    }

    GUIText Text(string name, int anchor, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(m_root!.Transform, false);
        var t = o.AddComponent<GUIText>();
        t.anchor = anchor;
        t.alignment = 1;
        t.fontStyle = 1;
        t.color = color;
        return t;
    }

    // The energy bar: for each piece an empty one and, over it, the filled share.
    void MakePieces(int count)
    {
        foreach (var t in m_pieceBacks)
            Destroy(t.SceneObject);
        foreach (var t in m_pieces)
            Destroy(t.SceneObject);
        m_pieceBacks.Clear();
        m_pieces.Clear();
        for (var i = 0; i < count; i++)
        {
            m_pieceBacks.Add(Picture("Energy Slot " + (i + 1), m_pipArt, s_emptyPiece));
            m_pieces.Add(Picture("Energy " + (i + 1), m_pipArt, s_plain));
        }
        m_energyKey = -1;
        m_width = -1;
    }

    // Everything placed for a screen of w by h pixels, the legacy way: each object at a screen corner
    // (fractions, y up) and moved from it in pixels.
    void Lay(int w, int h)
    {
        m_width = w;
        m_height = h;
        var u = Unit(w, h);
        Place(m_livesPlate!, LivesPlate(w, h), 0, 1, w, h);
        for (var i = 0; i < m_leaves.Length; i++)
            Place(m_leaves[i], Leaf(w, h, i), 0, 1, w, h);
        for (var i = 0; i < m_pieceBacks.Count; i++)
            Place(m_pieceBacks[i], Piece(w, h, i, m_pieceBacks.Count), 0, 1, w, h);
        var bar = Piece(w, h, m_pieceBacks.Count - 1, m_pieceBacks.Count);
        Place(m_energyText!, new Vector2(bar.XMax + 1.4f * u, bar.Y + bar.Height / 2), 0, 1, w, h, 3.4f * u);
        var seeds = SeedsPlate(w, h);
        var icon = new Rect(seeds.X + 1.2f * u, seeds.Y + (seeds.Height - 6 * u) / 2, 6 * u, 6 * u);
        Place(m_seedsPlate!, seeds, 1, 1, w, h);
        Place(m_seedIcon!, icon, 1, 1, w, h);
        Place(m_seedsText!, new Vector2((icon.XMax + seeds.XMax) / 2, seeds.Y + seeds.Height / 2), 1, 1, w, h, 4f * u);
        var banner = Banner(w, h);
        Place(m_banner!, banner, 0.5f, 1, w, h);
        Place(m_title!, new Vector2(banner.X + banner.Width / 2, banner.Y + banner.Height / 2), 0.5f, 1, w, h, 5.4f * u);
        m_energyKey = -1;
    }

    // A picture over r (GUI space) from the screen corner (cx, cy): no scale, the inset the rest.
    static void Place(GUITexture t, Rect r, float cx, float cy, int w, int h)
    {
        t.Transform.LocalPosition = new Vector3(cx, cy, 0f);
        t.pixelInset = new Rect(r.X - cx * w, h - r.YMax - cy * h, r.Width, r.Height);
    }

    // A text with its anchor point at p (GUI space) from the screen corner (cx, cy), at a font size.
    static void Place(GUIText t, Vector2 p, float cx, float cy, int w, int h, float size)
    {
        t.Transform.LocalPosition = new Vector3(cx, cy, 0f);
        t.pixelOffset = new Vector2(p.X - cx * w, (h - p.Y) - cy * h);
        var points = Math.Max(8, (int)MathF.Round(size));
        if (t.fontSize != points)
            t.fontSize = points;
    }

    void ShowLives(int lives)
    {
        if (lives == m_livesShown)
            return;
        m_livesShown = lives;
        for (var i = 0; i < m_leaves.Length; i++)
            m_leaves[i].color = i < lives ? s_plain : s_withered;
    }

    void ShowEnergy(Energy energy, int w, int h)
    {
        var now = energy.Current;
        for (var i = 0; i < m_pieces.Count; i++)
        {
            var fill = Math.Clamp(now - i, 0f, 1f);
            var r = Piece(w, h, i, m_pieces.Count, fill);
            // A piece with nothing in it is not drawn at all (a zero-wide picture would still be drawn).
            m_pieces[i].color = fill > 0 ? s_plain : Color.Clear;
            Place(m_pieces[i], r, 0, 1, w, h);
        }
        var key = (int)MathF.Floor(now + 1e-4f) * 1000 + (int)MathF.Round(energy.Max);
        if (key == m_energyKey)
            return;
        m_energyKey = key;
        m_energyText!.text = ((int)MathF.Floor(now + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "/"
                             + ((int)MathF.Round(energy.Max)).ToString(CultureInfo.InvariantCulture);
    }

    void ShowSeeds(GameStateMachine machine)
    {
        var level = LevelInfo.Current;
        var scene = level?.SceneObject.Scene?.Name ?? "";
        var have = machine.Save.SeedsIn(scene) + Collectible.Taken.Count;
        var key = have * 1000 + Collectible.InLevel;
        if (key == m_seedsKey)
            return;
        m_seedsKey = key;
        m_seedsText!.text = have.ToString(CultureInfo.InvariantCulture) + " / " + Collectible.InLevel.ToString(CultureInfo.InvariantCulture);
    }

    void ShowBanner()
    {
        var a = m_title!.text.Length == 0 ? 0f : Math.Clamp(BannerSeconds - m_since, 0f, 1f);
        if (a == m_bannerAlpha)
            return;
        m_bannerAlpha = a;
        if (a <= 0f)
        {
            m_bannerObject!.SetActive(false);
            return;
        }
        m_banner!.color = s_plain with { A = 0.5f * a };
        m_title.color = m_title.color with { A = a };
    }
}

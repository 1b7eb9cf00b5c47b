using System.Numerics;
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;
using Game;

namespace Game.Tests;

public sealed class HudTests
{
    static readonly string[] s_art = { "Sprites/HudPlate", "Sprites/HudLeaf", "Sprites/HudPip", "Sprites/HudBanner", "Sprites/Seed" };

    // A test level with the display, its name and five seeds; the display's pictures stand in the
    // built-in resources as the resources bundle holds them on the phone.
    static PlayFixture Level(DisplayInfo? display = null, bool hint = false) => new(display: display, level: built =>
    {
        foreach (var path in s_art)
            Resources.Register(path, new Texture2D(8, 8) { Name = path });
        var level = new SceneObject("Level");
        var info = level.AddComponent<LevelInfo>();
        info.Title = "Test Wood";
        info.Number = 2;
        level.AddComponent<GameHud>();
        if (hint)
            level.AddComponent<LevelHint>().UntilX = 1000;
        built.Add(level);
        Collectible.BeginLevel(5);
    });

    static T Piece<T>(string name) where T : Component => SceneObject.Find(name)!.GetComponent<T>()!;

    static Rect[] Quads(PlayFixture play) => play.Engine.Backend.LastFrame!.Commands.ToArray()
        .Where(c => c.Kind == DrawKind.Quad)
        .Select(c => new Rect(Math.Min(c.P0.X, c.P2.X), Math.Min(c.P0.Y, c.P2.Y), Math.Abs(c.P2.X - c.P0.X), Math.Abs(c.P2.Y - c.P0.Y)))
        .Where(r => r.Width > 0 && r.Height > 0)
        .ToArray();

    // Whether one of the quads covers r, to a tenth of a pixel.
    static bool Drawn(Rect[] quads, Rect r) => quads.Any(q =>
        MathF.Abs(q.X - r.X) < 0.1f && MathF.Abs(q.Y - r.Y) < 0.1f && MathF.Abs(q.Width - r.Width) < 0.1f && MathF.Abs(q.Height - r.Height) < 0.1f);

    [Fact]
    public void The_display_shows_lives_energy_seeds_and_the_level_name_as_gui_pieces_that_follow_play()
    {
        using var play = Level();
        var leaves = Enumerable.Range(1, HeroCharacter.MaxLives).Select(i => Piece<GUITexture>("Life " + i)).ToArray();
        var energy = Enumerable.Range(1, 3).Select(i => Piece<GUITexture>("Energy " + i)).ToArray();
        Assert.All(leaves, l => Assert.Equal("Sprites/HudLeaf", l.texture!.Name));
        Assert.Equal("Sprites/Seed", Piece<GUITexture>("Seed Icon").texture!.Name);
        Assert.Equal(("3/3", "0 / 5", "Level 2: Test Wood"),
            (Piece<GUIText>("Energy Text").text, Piece<GUIText>("Seeds Text").text, Piece<GUIText>("Level Name").text));
        // Each piece draws where the layout puts it (the legacy placement: screen corner and pixel inset).
        var quads = Quads(play);
        Assert.True(Drawn(quads, GameHud.Leaf(1920, 1080, 2)));
        Assert.True(Drawn(quads, GameHud.Piece(1920, 1080, 0, 3)));
        Assert.True(Drawn(quads, GameHud.SeedsPlate(1920, 1080)));

        // A hit withers the last leaf; energy spent empties the bar from its end; a seed taken counts.
        play.Hero.Hit(new Vector2(play.Hero.Transform.Position.X - 1, play.Hero.Transform.Position.Y), "a test");
        Assert.True(play.Hero.Energy.TrySpend(1.5f));
        var seed = new SceneObject("Seed 1");
        seed.Transform.Position = play.Hero.Transform.Position;
        seed.AddComponent<Collectible>();
        play.Engine.Step(2);
        Assert.Equal(new[] { true, true, false }, leaves.Select(l => l.color.A >= 0.5f));
        Assert.Equal(("1/3", "1 / 5"), (Piece<GUIText>("Energy Text").text, Piece<GUIText>("Seeds Text").text));
        var full = GameHud.Piece(1920, 1080, 0, 3).Width;
        Assert.Equal(full, energy[0].pixelInset.Width, 2);
        Assert.InRange(energy[1].pixelInset.Width, full * 0.4f, full * 0.6f);
        Assert.Equal(0f, energy[2].color.A);

        // The name shows for the first seconds only; the whole display goes while the game is paused.
        var name = Piece<GUIText>("Level Name");
        Assert.True(name.SceneObject.ActiveInHierarchy);
        play.Engine.Step((int)(GameHud.BannerSeconds * 60) + 5);
        Assert.False(name.SceneObject.ActiveInHierarchy);
        Assert.NotEmpty(Quads(play));
        play.Machine.Pause();
        play.Engine.Step(2);
        Assert.False(leaves[0].SceneObject.ActiveInHierarchy);
        Assert.False(Drawn(Quads(play), GameHud.Leaf(1920, 1080, 0)));
        play.Machine.Resume();
        play.Engine.Step(2);
        Assert.True(leaves[0].SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_energy_bar_has_a_piece_for_each_unit_of_energy_when_the_most_energy_changes()
    {
        using var play = Level();
        play.Hero.Energy.Max = play.Hero.Energy.Current = 9f;   // as the all-abilities routine sets it
        play.Engine.Step(2);
        Assert.Equal(9, EngineObject.FindAll<GUITexture>().Count(t => t.SceneObject.Name.StartsWith("Energy ", StringComparison.Ordinal) && !t.SceneObject.Name.Contains("Slot")));
        Assert.Equal("9/9", Piece<GUIText>("Energy Text").text);
        var last = GameHud.Piece(1920, 1080, 8, 9);
        Assert.True(last.XMax < GameHud.LivesPlate(1920, 1080).XMax, "the ninth piece runs off its plate");
        Assert.True(Drawn(Quads(play), last));
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(3200, 1440)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1600, 1200)]
    [InlineData(1080, 2400)]
    [InlineData(720, 1280)]
    public void Every_piece_stays_on_the_screen_clear_of_the_touch_controls_and_of_each_other(int w, int h)
    {
        using var play = Level(new DisplayInfo(w, h, 60f), hint: true);
        GameHud.Announce("Glide: hold [Jump] while falling and [Dash] through the thorns", 30f);
        play.Engine.Step(2);
        // The phone's controls in GUI space (the host lays them out in hundredths of the shorter side):
        // the pause button in the top right corner, the stick and the action buttons along the bottom.
        var m = Math.Min(w, h);
        var pause = new Rect(w - 0.13f * m, 0.03f * m, 0.1f * m, 0.1f * m);
        var controlsTop = h - (0.32f + 0.14f + 0.075f) * m;
        var quads = Quads(play);
        Assert.NotEmpty(quads);
        foreach (var q in quads)
        {
            Assert.True(q.X >= -0.5f && q.Y >= -0.5f && q.XMax <= w + 0.5f && q.YMax <= h + 0.5f, q + " runs off the screen");
            Assert.False(q.Overlaps(pause), q + " lies under the pause button " + pause);
            Assert.True(q.YMax < controlsTop, q + " reaches down to the touch controls at " + controlsTop);
        }
        var hint = SceneObject.Find("Level")!.GetComponent<LevelHint>()!;
        var parts = new (string Name, Rect Rect)[]
        {
            ("lives plate", GameHud.LivesPlate(w, h)),
            ("seeds plate", GameHud.SeedsPlate(w, h)),
            ("hint", hint.Plate),
            ("banner", GameHud.Banner(w, h)),
            ("announcement", GameHud.AnnounceStrip(w, h)),
        };
        for (var i = 0; i < parts.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
                Assert.False(parts[i].Rect.Overlaps(parts[j].Rect), parts[i].Name + " " + parts[i].Rect + " overlaps " + parts[j].Name + " " + parts[j].Rect);
        // A line too long for a narrow screen is drawn smaller, within its strip.
        Assert.True(hint.Line.Width <= w, "the hint is " + hint.Line.Width + " wide on a screen of " + w);
    }

    [Fact]
    public void A_frame_of_play_whose_counts_stay_allocates_nothing_in_the_display()
    {
        using var play = Level(hint: true);
        play.Engine.Step((int)(GameHud.BannerSeconds * 60) + 5);
        var hud = SceneObject.Find("Level")!.GetComponent<GameHud>()!;
        // The same frames with the display's behaviour switched off: its pieces still draw what they
        // show (a legacy text makes one small content object a repaint), so what is left is its own.
        var with = play.Engine.SteadyAllocation();
        hud.Enabled = false;
        var without = play.Engine.SteadyAllocation();
        Assert.Equal(without, with);
        Assert.NotEmpty(Quads(play));
    }
}

/*
 * Builds small tile maps from rows of characters and checks the blocks, hazards, checkpoints,
 * seeds and start point that come out. Build wakes a TileMap with its rows and pictures set, which
 * makes the pieces as child objects, and the tests find these by name through Child and Children.
 * The first row is the top one and a cell is one unit square, so with the origin at (10, 0) the
 * bottom-left cell is centred on (10.5, 0.5).
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;
using Engine.Testing;
using Game;

namespace Game.Tests;

public sealed class TileMapTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create();

    /// <summary>
    /// Objects go while the engine still runs, and the engine last. The IsDestroyed check skips an
    /// object that went together with an earlier one.
    /// </summary>
    public void Dispose()
    {
        // Platforms and hazards register themselves with the game while enabled: take every object down.
        foreach (var o in EngineObject.FindAll<SceneObject>())
            if (!o.IsDestroyed)
                EngineObject.DestroyImmediate(o);
        m_engine.Dispose();
    }

    static Sprite Art(string name, int width = 32, int height = 32)
    {
        var tex = new Texture2D(width, height) { Name = name };
        return new Sprite(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), width);
    }

    // The map's fields are stored before it wakes, as a scene load does.
    static TileMap Build(params string[] rows)
    {
        // The object is inactive while the component is added, so the map doesn't wake with its
        // rows and pictures still unset.
        var o = new SceneObject("Map");
        o.SetActive(false);
        var map = o.AddComponent<TileMap>();
        map.Rows = rows;
        map.Origin = new Vector2(10, 0);
        map.Grass = Art("grass");
        map.Earth = Art("earth");
        map.Ledge = Art("ledge", 32, 16);
        map.Thorns = Art("thorns");
        map.Water = Art("water");
        map.Seed = Art("seed", 16, 16);
        map.Lantern = Art("lantern");
        map.Vines = Art("vines");
        // The pieces are made inside this call: the tests look at the children straight away,
        // without stepping the engine.
        o.SetActive(true);
        return map;
    }

    static IEnumerable<SceneObject> Children(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
            yield return t.GetChild(i).SceneObject;
    }

    /// <summary>
    /// Single throws when the name is missing or used twice, so each lookup also checks that the
    /// name is unique.
    /// </summary>
    static SceneObject Child(TileMap map, string name) => Children(map.Transform).Single(o => o.Name == name);

    [Fact]
    public void Ground_under_a_vine_wall_stays_earth_beside_grass_open_to_the_air()
    {
        var map = Build(
            "#V..",
            "####");
        // Widths are in texture pixels, 32 a cell. The bottom row's cells 0 and 1 lie under earth
        // and vines and make 64 pixels of earth; cells 2 and 3 are open and make 64 of grass.
        var pieces = Children(Child(map, "Ground 2").Transform)
            .Select(c => (c.Name, c.GetComponent<SpriteRenderer>()!.Sprite!.Rect.Width)).ToArray();
        Assert.Equal(new[] { ("earth", 64f), ("grass", 64f) }, pieces);
    }

    [Fact]
    public void Earth_merges_into_boxes_with_grass_where_open_and_the_furniture_is_numbered_from_the_left()
    {
        // Ground 1 is the "###" of the third and fourth rows, spanning x 10 to 13 and y 2 to 4,
        // hence centre (11.5, 3) and size (3, 2). The lone "#" below it is narrower, so it becomes
        // Ground 4 instead of a third layer.
        var map = Build(
            "....C......C",
            "S....C......",
            "###..C..o.o.",
            "###..##===##",
            "#....##^^~~#",
            "############");

        // Blocks: runs stacked where the run below matches exactly and nothing earth touches its sides.
        var blocks = new (string Name, Vector2 Centre, Vector2 Size, string[] Pictures)[]
        {
            ("Ground 1", new(11.5f, 3f), new(3, 2), new[] { "grass", "earth" }),
            ("Ground 2", new(16f, 2f), new(2, 2), new[] { "grass", "earth" }),
            ("Ground 3", new(21f, 2.5f), new(2, 1), new[] { "grass" }),
            ("Ground 4", new(10.5f, 1.5f), new(1, 1), new[] { "earth" }),
            ("Ground 5", new(21.5f, 1.5f), new(1, 1), new[] { "earth" }),
            // Earth above part of its top: grass over the cells open to the air only (under thorns, not under water).
            ("Ground 6", new(16f, 0.5f), new(12, 1), new[] { "earth", "grass", "earth", "grass", "earth" }),
        };
        foreach (var (name, centre, size, pictures) in blocks)
        {
            var o = Child(map, name);
            Assert.Equal(new Vector3(centre, 0), o.Transform.Position);
            Assert.Equal(size, o.GetComponent<Platform>()!.Size);
            Assert.Equal(pictures, Children(o.Transform).Select(c => c.Name).ToArray());
        }
        Assert.Equal(6, Children(map.Transform).Count(c => c.Name.StartsWith("Ground ", StringComparison.Ordinal)));

        // The pictures tile one texture repeat a cell; pieces of one size share one tiled sprite.
        SpriteRenderer Picture(string block, string part) => Children(Child(map, block).Transform)
            .Single(c => c.Name == part).GetComponent<SpriteRenderer>()!;
        var small = Picture("Ground 4", "earth").Sprite!;
        Assert.Same(small, Picture("Ground 5", "earth").Sprite);
        Assert.Equal(new Rect(0, 0, 32, 32), small.Rect);
        var bottom = Children(Child(map, "Ground 6").Transform)
            .Select(c => (c.Transform.LocalPosition.X, c.GetComponent<SpriteRenderer>()!.Sprite!.Rect.Width)).ToArray();
        // Positions are relative to the block's centre, whose left edge is at -6. The second piece
        // covers cells 1 to 4, from -5 to -1, so its centre is -3 and its width 4 x 32 = 128.
        Assert.Equal(new[] { (-5.5f, 32f), (-3f, 128f), (0f, 64f), (2f, 64f), (4.5f, 96f) }, bottom);
        Assert.Equal(new Rect(0, 0, 96, 32), Picture("Ground 1", "grass").Sprite!.Rect);
        Assert.Equal(WrapMode.Repeat, small.Texture.WrapMode);

        // Checkpoints count from the left whatever their row; in one column, from the top.
        var lanterns = Children(map.Transform).Where(o => o.Name.StartsWith("Checkpoint ", StringComparison.Ordinal))
            .Select(o => (o.Name, o.GetComponent<Checkpoint>()!.Number, o.Transform.Position.X)).ToArray();
        // The list is in the order the children were made, row by row, while the numbers follow
        // the columns. That is why 4, at the far right of the top row, comes second.
        Assert.Equal(new[] { ("Checkpoint 1", 1, 14.5f), ("Checkpoint 4", 4, 21.5f), ("Checkpoint 2", 2, 15.5f), ("Checkpoint 3", 3, 15.5f) }, lanterns);
        // Seeds in reading order; the hazards and the ledge as runs.
        Assert.Equal(new[] { 1, 2 }, new[] { "Seed 1", "Seed 2" }.Select(n => Child(map, n).GetComponent<Collectible>()!.Number));
        Assert.Equal(18.5f, Child(map, "Seed 1").Transform.Position.X);
        Assert.Equal(new Vector2(3, 0.25f), Child(map, "Ledge").GetComponent<Platform>()!.Size);
        var thorns = Child(map, "Thorns").GetComponent<Hazard>()!;
        Assert.Equal(("thorns", new Vector2(1.7f, 0.4f)), (thorns.Cause, thorns.Size));
        Assert.Equal("water", Child(map, "Water").GetComponent<Hazard>()!.Cause);
        // The "S" cell's floor is at y 4; the hero's centre goes half its height above that, plus
        // a gap of 0.01.
        Assert.Equal(new Vector3(10.5f, 4f + HeroCharacter.HalfSize.Y + 0.01f, 0), TileMap.Start);
        Assert.Contains("[GAME] map Map: 6 blocks, 2 seeds, 4 checkpoints", m_engine.LogTexts);
    }

    [Fact]
    public void Water_under_water_fills_its_cells_and_a_vine_wall_is_one_piece_down_its_column()
    {
        var map = Build(
            ".V~~.",
            ".V~~.",
            ".V...");
        var vines = Children(map.Transform).Where(o => o.Name == "Vine wall").ToArray();
        var wall = Assert.Single(vines).GetComponent<Platform>()!;
        Assert.True(wall.Climbable);
        Assert.Equal(new Vector2(1, 3), wall.Size);
        var water = Children(map.Transform).Where(o => o.GetComponent<Hazard>() is not null)
            .Select(o => (o.Name, o.GetComponent<Hazard>()!.Size)).ToArray();
        // Two cells of water give a width of 1.7, 0.3 less than the cells. The surface row is 0.6
        // high, but the row under it fills its whole cell, leaving no gap between the two.
        Assert.Equal(new[] { ("Water", new Vector2(1.7f, 0.6f)), ("Deep water", new Vector2(1.7f, 1f)) }, water);
        Assert.Null(TileMap.Start);
    }
}

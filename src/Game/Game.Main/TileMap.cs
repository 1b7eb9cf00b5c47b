// A level's ground and furniture, laid out as rows of characters, one cell a world unit, the first
// row at the top. The map builds real scene objects under itself when it is created: solid blocks
// (merged into as few boxes as fit), one-way ledges, vine walls, hazards, seeds, checkpoints,
// ability shrines, enemies, the exit and the hero's start. Each cell character:
//   #  earth (grass where open air is above)         =  one-way ledge (the top quarter of the cell)
//   V  a vine wall (solid, climbable)                 ^  thorns (kill)        ~  deep water (kills)
//   o  a seed to collect                              C  a checkpoint         S  the hero's start
//   D  the dash shrine     G  the glide shrine        B  a beetle             X  the level's exit
//   .  or space: nothing
// The pictures come as sprites (from the level's art bundles), tiled across each piece.
using System.Buffers;
using System.Numerics;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

namespace Game;

/// <summary>A level laid out as rows of characters.</summary>
public sealed class TileMap : Behaviour
{
    /// <summary>The rows, top first.</summary>
    public string[] Rows = System.Array.Empty<string>();
    /// <summary>World position of the lower-left corner of the bottom row's first cell.</summary>
    public Vector2 Origin;
    /// <summary>The scene the exit leads to.</summary>
    public string Next = "";

    public Sprite? Grass;
    public Sprite? Earth;
    public Sprite? Ledge;
    public Sprite? Vines;
    public Sprite? Thorns;
    public Sprite? Water;
    public Sprite? Seed;
    public Sprite? Lantern;
    public Sprite? Shrine;
    public Sprite? Beetle;
    public Sprite? Door;
    /// <summary>Resource path of the material the ground draws with, or empty.</summary>
    public string GroundMaterial = "";

    readonly List<Sprite> m_made = new();
    // The tiled sprites made for this map, by source sprite and size in texels: pieces of one size
    // share one.
    readonly Dictionary<(Sprite, float, float), Sprite> m_tiled = new();

    /// <summary>The hero's start in the map built last, or null when it has none.</summary>
    public static Vector3? Start { get; private set; }

    /// <summary>Number of cells across the widest row.</summary>
    public int Width
    {
        get
        {
            var w = 0;
            foreach (var r in Rows)
                w = Math.Max(w, r.Length);
            return w;
        }
    }

    /// <summary>The world centre of cell (<paramref name="col"/>, <paramref name="row"/>), row 0 at the top.</summary>
    public Vector2 CellCentre(int col, int row) => Origin + new Vector2(col + 0.5f, Rows.Length - row - 0.5f);

    protected override void OnCreated()
    {
        Start = null;
        Build();
    }

    protected override void OnDestroyed()
    {
        foreach (var s in m_made)
            if (!s.IsDestroyed)
                Destroy(s);
        m_made.Clear();
        m_tiled.Clear();
    }

    char At(int col, int row) => (uint)row < (uint)Rows.Length && (uint)col < (uint)Rows[row].Length ? Rows[row][col] : ' ';

    // The cells that make something; every other character (the open cells) is passed over a run at a
    // time.
    static readonly SearchValues<char> s_pieces = SearchValues.Create("#V=^~oCDGBXS");

    // Whether no cell of col..end in row is earth.
    bool NoEarth(int col, int end, int row)
    {
        for (var x = col; x <= end; x++)
            if (At(x, row) == '#')
                return false;
        return true;
    }

    // Whether the cell is open to the air: not earth, a vine wall or water.
    bool Air(int col, int row) => At(col, row) is not ('#' or 'V' or '~');

    // Whether any cell of col..end in row is open to the air.
    bool AnyAir(int col, int end, int row)
    {
        for (var x = col; x <= end; x++)
            if (Air(x, row))
                return true;
        return false;
    }

    // Whether cells col..end of row are all earth that no block has taken yet (done: a cell a flag,
    // row after row, width cells a row).
    bool FreeEarth(int col, int end, int row, bool[] done, int width)
    {
        for (var x = col; x <= end; x++)
            if (At(x, row) != '#' || done[row * width + x])
                return false;
        return true;
    }

    void Build()
    {
        var material = GroundMaterial.Length > 0 ? PortServices.Load<Material>(GroundMaterial) : null;
        var width = Width;
        // Solid earth: runs of '#' along each row, stacked into boxes where the runs below match.
        var done = new bool[Rows.Length * width];
        // Checkpoints count from the left, whatever row they stand in: a later one is further on. The
        // checkpoints in the columns left of each column, counted once; those above a cell in its own
        // column are counted as the rows go down.
        var checkpointsLeftOf = new int[width + 1];
        foreach (var line in Rows)
            for (var col = line.IndexOf('C'); col >= 0; col = line.IndexOf('C', col + 1))
                checkpointsLeftOf[col + 1]++;
        for (var col = 1; col <= width; col++)
            checkpointsLeftOf[col] += checkpointsLeftOf[col - 1];
        var checkpointsAbove = new int[Math.Max(1, width)];
        var seeds = 0;
        var checkpoints = 0;
        var blocks = 0;
        for (var row = 0; row < Rows.Length; row++)
        {
            var line = Rows[row];
            for (var col = 0; col < line.Length; col++)
            {
                var next = line.AsSpan(col).IndexOfAny(s_pieces);
                if (next < 0)
                    break;
                col += next;
                var c = line[col];
                switch (c)
                {
                    case '#' when done[row * width + col]:
                        // Earth a block above has taken: past the rest of that block's run at once.
                        while (col + 1 < line.Length && line[col + 1] == '#' && done[row * width + col + 1])
                            col++;
                        break;
                    case '#':
                    {
                        var end = col;
                        while (At(end + 1, row) == '#' && !done[row * width + end + 1])
                            end++;
                        var bottom = row;
                        while (FreeEarth(col, end, bottom + 1, done, width)
                               && (col == 0 || At(col - 1, bottom + 1) != '#' || done[(bottom + 1) * width + col - 1])
                               && At(end + 1, bottom + 1) != '#')
                            bottom++;
                        for (var r = row; r <= bottom; r++)
                            for (var x = col; x <= end; x++)
                                done[r * width + x] = true;
                        blocks++;
                        AddEarth("Ground " + blocks, col, row, end, bottom, material);
                        // The block's run in this row is done.
                        col = end;
                        break;
                    }
                    case 'V' when row == 0 || At(col, row - 1) != 'V':
                    {
                        var bottom = row;
                        while (At(col, bottom + 1) == 'V')
                            bottom++;
                        var o = Piece("Vine wall", col, row, col, bottom, Vines, 0, 0, 0);
                        var p = o.AddComponent<Platform>();
                        p.Size = new Vector2(1, bottom - row + 1);
                        p.Climbable = true;
                        break;
                    }
                    case '=' when At(col - 1, row) != '=':
                    {
                        var end = col;
                        while (At(end + 1, row) == '=')
                            end++;
                        var o = Piece("Ledge", col, row, end, row, Ledge, 0.375f, 0.5f, -0.1f);
                        var p = o.AddComponent<Platform>();
                        p.Size = new Vector2(end - col + 1, 0.25f);
                        p.OneWay = true;
                        break;
                    }
                    case '^' or '~' when At(col - 1, row) != c:
                    {
                        var end = col;
                        while (At(end + 1, row) == c)
                            end++;
                        var thorns = c == '^';
                        // Deep water below a water surface fills its cells whole.
                        var deep = !thorns && At(col, row - 1) == '~';
                        var o = deep
                            ? Piece("Deep water", col, row, end, row, Water, 0, 1, 0)
                            : Piece(thorns ? "Thorns" : "Water", col, row, end, row, thorns ? Thorns : Water, thorns ? -0.2f : -0.15f, thorns ? 0.6f : 0.7f, 0);
                        var h = o.AddComponent<Hazard>();
                        h.Size = new Vector2(end - col + 1 - 0.3f, deep ? 1f : thorns ? 0.4f : 0.6f);
                        h.Cause = thorns ? "thorns" : "water";
                        break;
                    }
                    case 'o':
                    {
                        seeds++;
                        var o = Single("Seed " + seeds, col, row, Seed, new Vector2(0.5f, 0.5f), 4);
                        o.AddComponent<Collectible>().Number = seeds;
                        break;
                    }
                    case 'C':
                    {
                        checkpoints++;
                        var number = 1 + checkpointsLeftOf[col] + checkpointsAbove[col]++;
                        var o = Single("Checkpoint " + number, col, row, Lantern, new Vector2(0.75f, 1.5f), 3, lift: 0.25f);
                        o.AddComponent<Checkpoint>().Number = number;
                        break;
                    }
                    case 'D' or 'G':
                    {
                        var o = Single(c == 'D' ? "Dash shrine" : "Glide shrine", col, row, Shrine, new Vector2(1, 1.5f), 3, lift: 0.25f);
                        o.AddComponent<AbilityShrine>().Ability = c == 'D' ? "dash" : "glide";
                        break;
                    }
                    case 'B':
                    {
                        var o = Single("Beetle", col, row, Beetle, new Vector2(0.9f, 0.6f), 8, lift: -0.2f);
                        o.AddComponent<BeetleEnemy>();
                        break;
                    }
                    case 'X':
                    {
                        var o = Single("Exit", col, row, Door, new Vector2(1.2f, 2f), 2, lift: 0.5f);
                        var exit = o.AddComponent<LevelExit>();
                        exit.NextScene = Next;
                        exit.Size = new Vector2(1, 2);
                        break;
                    }
                    case 'S':
                    {
                        var p = CellCentre(col, row);
                        Start = new Vector3(p.X, p.Y - 0.5f + HeroCharacter.HalfSize.Y + 0.01f, 0);
                        break;
                    }
                }
            }
        }
        Collectible.BeginLevel(seeds);
        EngineLog.Info("[GAME] map " + Name + ": " + blocks + " blocks, " + seeds + " seeds, " + checkpoints + " checkpoints");
    }

    void AddEarth(string name, int col, int row, int end, int bottom, Material? material)
    {
        var w = end - col + 1;
        var h = bottom - row + 1;
        var root = Piece(name, col, row, end, bottom, null, 0, 0, 0);
        var p = root.AddComponent<Platform>();
        p.Size = new Vector2(w, h);
        // Grass along the top where the cell above is open, earth below it. A block whose top row runs
        // on under the edge of earth above it has grass over the cells open to the air only (not under
        // earth, a vine wall or water), run by run from the left, and earth over the rest of that row.
        if (NoEarth(col, end, row - 1))
        {
            Child(root, "grass", new Vector2(0, (h - 1) * 0.5f), new Vector2(w, 1), Grass, material, 0);
            if (h > 1)
                Child(root, "earth", new Vector2(0, -0.5f), new Vector2(w, h - 1), Earth, material, 0);
        }
        else if (!AnyAir(col, end, row - 1))
            Child(root, "earth", Vector2.Zero, new Vector2(w, h), Earth, material, 0);
        else
        {
            var middle = (col + end) * 0.5f;
            for (var x = col; x <= end; x++)
            {
                var air = Air(x, row - 1);
                var last = x;
                while (last < end && Air(last + 1, row - 1) == air)
                    last++;
                Child(root, air ? "grass" : "earth", new Vector2((x + last) * 0.5f - middle, (h - 1) * 0.5f), new Vector2(last - x + 1, 1), air ? Grass : Earth, material, 0);
                x = last;
            }
            if (h > 1)
                Child(root, "earth", new Vector2(0, -0.5f), new Vector2(w, h - 1), Earth, material, 0);
        }
    }

    // An object covering cells col..end, row..bottom (raised by lift units), its sprite tiled over it
    // (height high when given, raised by pictureLift from the object).
    SceneObject Piece(string name, int col, int row, int end, int bottom, Sprite? sprite, float lift, float height, float pictureLift)
    {
        var o = new SceneObject(name, Transform);
        var a = CellCentre(col, row);
        var b = CellCentre(end, bottom);
        o.Transform.Position = new Vector3((a + b) * 0.5f + new Vector2(0, lift), 0);
        var size = new Vector2(end - col + 1, bottom - row + 1);
        if (sprite is not null)
        {
            var drawn = height > 0 ? new Vector2(size.X, height) : size;
            Child(o, "picture", new Vector2(0, pictureLift), drawn, sprite, null, 1);
        }
        return o;
    }

    // A single thing standing on the floor of its cell, drawn size big.
    SceneObject Single(string name, int col, int row, Sprite? sprite, Vector2 size, int order, float lift = 0)
    {
        var o = new SceneObject(name, Transform);
        var c = CellCentre(col, row);
        o.Transform.Position = new Vector3(c.X, c.Y - 0.5f + size.Y * 0.5f + lift, 0);
        if (sprite is not null)
        {
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            o.Transform.LocalScale = new Vector3(size.X / sprite.Size.X, size.Y / sprite.Size.Y, 1);
        }
        return o;
    }

    // A child picture tiling the sprite's texture over size (world units): one tile a unit across, as
    // many whole tiles down as fit the height best, stretched to it exactly.
    void Child(SceneObject parent, string name, Vector2 offset, Vector2 size, Sprite? sprite, Material? material, int order)
    {
        if (sprite is null || sprite.IsDestroyed)
            return;
        var tex = sprite.Texture;
        tex.WrapMode = WrapMode.Repeat;
        var texelsPerTile = sprite.Rect.Width;
        var tileHeight = sprite.Rect.Height / texelsPerTile;
        var down = Math.Max(1, MathF.Round(size.Y / tileHeight));
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = new Vector3(offset, 0);
        o.Transform.LocalScale = new Vector3(1, size.Y / (down * tileHeight), 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Tiled(sprite, size.X * texelsPerTile, down * sprite.Rect.Height);
        r.Material = material;
        r.SortingOrder = order;
    }

    // The sprite's texture from its rectangle's corner, width x height texels (past the rectangle the
    // texture repeats), pivot in the centre: made once per size.
    Sprite Tiled(Sprite sprite, float width, float height)
    {
        if (m_tiled.TryGetValue((sprite, width, height), out var known) && !known.IsDestroyed)
            return known;
        var tiled = new Sprite(sprite.Texture, new Rect(sprite.Rect.X, sprite.Rect.Y, width, height), new Vector2(0.5f, 0.5f), sprite.Rect.Width);
        m_made.Add(tiled);
        m_tiled[(sprite, width, height)] = tiled;
        return tiled;
    }
}

// The forest's pictures, painted from a pattern name and the two colours of the texture's source (base
// and accent), in one style: flat colours with a lighter top edge, a darker underside and a dark
// outline around every figure; backgrounds in softer, bluer tones the further back they are. Sheets
// hold their frames side by side, each frame as high as the sheet:
//   hero      16 frames, each 3/4 as wide as high: idle 0-1, run 2-7, jump 8, fall 9, climb 10-11,
//             dash 12, glide 13-14, hurt 15 (facing right)
//   lantern   2 frames: unlit, lit           beetle    2 frames: walking
//   brambles  2 frames: the chase's wave
// The display's pieces (leaf, pip, plate, banner) are drawn light on transparent, so the game can tint
// them (a lost life, an empty piece of energy) and fade them.
using System.Numerics;

namespace VeyPort.Launcher.Art;

/// <summary>Paints the game's pictures.</summary>
public static class ForestArt
{
    /// <summary>The patterns painted here.</summary>
    public static readonly string[] Patterns =
    {
        "heroSheet", "earth", "turf", "branch", "vines", "thorns", "water", "seed", "lantern", "shrine", "beetle",
        "brambles", "arch", "sky", "hills", "trees", "emblem", "title", "moss", "leaf", "pip", "plate", "banner",
    };

    /// <summary>
    /// Besides being the default outline, this dark tone is painted directly as the hero's eyes,
    /// the beetle's legs and the pip's rim, so changing it alters those shapes as well as the
    /// edges.
    /// </summary>
    static readonly Vector4 Ink = Canvas.Hex("#1b1420");

    /// <summary>Paints <paramref name="pattern"/> at the given size.</summary>
    public static Canvas Paint(string pattern, int w, int h, Vector4 a, Vector4 b)
    {
        // Each painter draws straight onto this canvas or has its frames pasted into it. Pixels a
        // painter doesn't touch stay as the new canvas had them.
        var c = new Canvas(w, h);
        // The outline is part of the choice made here: single figures get it after their painter
        // returns and sheets get it frame by frame, while thorns and title draw their own inside
        // the painter. Giving either of those an outline here would draw a second one around the
        // first.
        switch (pattern)
        {
            case "heroSheet":
                // The frame width follows from the height: a sheet 384 by 32 has frames 24 wide,
                // which makes 16 of them. The lower bound of 1 keeps the division in the loop
                // below from dividing by zero when the height is 0 or 1. Columns left over on the
                // right stay unpainted.
                var fw = Math.Max(1, h * 3 / 4);
                for (var i = 0; i < w / fw; i++)
                {
                    // A canvas of its own keeps a frame's long parts, such as the scarf's tail or
                    // the dash streaks, and its outline from spilling into the neighbouring frame.
                    var f = new Canvas(fw, h);
                    Hero(f, i, a, b);
                    f.Outline(Ink);
                    c.Paste(f, i * fw, 0);
                }
                break;
            case "earth": Earth(c, a, b, false); break;
            case "turf": Earth(c, a, b, true); break;
            case "branch": Branch(c, a, b); break;
            case "vines": Vines(c, a, b); break;
            case "thorns": Thorns(c, a, b); break;
            case "water": Water(c, a, b); break;
            case "seed": Seed(c, a, b); break;
            // The second frame is the lit one: only index 1 passes true.
            case "lantern": Frames(c, 2, (f, i) => Lantern(f, i == 1, a, b)); break;
            case "shrine": Shrine(c, a, b); c.Outline(Ink); break;
            case "beetle": Frames(c, 2, (f, i) => Beetle(f, i, a, b)); break;
            case "brambles": Frames(c, 2, (f, i) => Brambles(f, i, a, b)); break;
            case "arch": Arch(c, a, b); c.Outline(Ink); break;
            case "sky": Sky(c, a, b); break;
            case "hills": Hills(c, a, b); break;
            case "trees": Trees(c, a, b); break;
            case "emblem": Emblem(c, a, b); break;
            case "title": Title(c, a, b); break;
            case "moss": Moss(c, a, b); break;
            case "leaf": Leaf(c, a, b); c.Outline(Ink); break;
            case "pip": Pip(c, a, b); break;
            case "plate": Plate(c, a, b); break;
            case "banner": Banner(c, a, b); break;
            // The names in Patterns and the cases here are kept in step by hand, so a new pattern
            // has to be added in both places. A name without a case ends up here.
            default: throw new InvalidDataException("unknown pattern " + pattern);
        }
        return c;
    }

    /// <summary>
    /// Splits the sheet into n equal frames and hands each to the painter with its index, then
    /// outlines and pastes it. Here the count is given and the width derived, the reverse of the
    /// hero sheet. The division drops the remainder: 65 columns in two frames gives 32 each and
    /// leaves the last column unpainted.
    /// </summary>
    static void Frames(Canvas c, int n, Action<Canvas, int> paint)
    {
        var fw = c.Width / n;
        for (var i = 0; i < n; i++)
        {
            var f = new Canvas(fw, c.Height);
            paint(f, i);
            f.Outline(Ink);
            c.Paste(f, i * fw, 0);
        }
    }

    // ---- the hero ---------------------------------------------------------------------------------

    // A small forest spirit: a round cream head with long ears, a green tunic, a red scarf whose tail
    // streams behind him. Drawn on a 24x32 grid and scaled to the frame.
    static void Hero(Canvas f, int frame, Vector4 fur, Vector4 scarf)
    {
        // The scale comes from the height alone; a frame 64 high gives 2. The width fits because
        // the caller makes frames three quarters as wide as high, which is 24 grid units.
        var s = f.Height / 32f;
        var tunic = Canvas.Hex("#3f8f4a");
        var boots = Canvas.Hex("#5a3a22");
        // These starting values are the idle pose, and each case below changes only what differs
        // from it. Limb angles are in radians from straight down, positive towards the right, the
        // way he faces. A positive bob lowers the figure, and a positive lean pushes it forward.
        float bob = 0, lean = 0, legA = 0, legB = 0, armA = 0.3f, armB = -0.3f, tail = 0.4f;
        bool tuck = false, arms = false, leaf = false, climb = false, hurt = false;
        switch (frame)
        {
            case 0: break;
            case 1: bob = 0.6f; break;
            case >= 2 and <= 7:
                // Six frames share one full turn, 60 degrees apart, so frame 7 leads back into
                // frame 2 without a jump. Frame 2 has phase 0 and its legs together; frame 3 has
                // sin 60° * 0.7, about 0.61, for one leg and the opposite for the other.
                var ph = (frame - 2) / 6f * MathF.Tau;
                legA = MathF.Sin(ph) * 0.7f;
                legB = -legA;
                // The arms swing against the legs on their own side, a little less far.
                armA = -legA * 0.8f;
                armB = legA * 0.8f;
                // The body is highest when the legs pass each other, at frames 2 and 5 with -0.8,
                // and lower in the stride, with -0.4 at frame 3. The absolute value gives two
                // rises per turn, one for each step.
                bob = MathF.Abs(MathF.Cos(ph)) * -0.8f;
                lean = 1f;
                tail = 0.9f;
                break;
            // Both leg angles stay 0 here, so the tuck shows only as shorter legs.
            case 8: tuck = true; arms = true; tail = -0.3f; break;
            case 9: legA = 0.35f; legB = -0.35f; arms = true; tail = -0.7f; break;
            // The two climbing frames swap the leg angles. The arms keep their starting values,
            // whose signs pick the upper and the lower hand in Arm.
            case 10 or 11: climb = true; legA = frame == 10 ? 0.5f : -0.2f; legB = frame == 10 ? -0.2f : 0.5f; break;
            case 12: lean = 4f; legA = -0.9f; legB = -1.2f; armA = -1.2f; armB = -1.0f; tail = 1.6f; break;
            // The glide's two frames differ only in the scarf's tail.
            case 13 or 14: leaf = true; legA = 0.25f; legB = -0.25f; tail = frame == 13 ? 1.0f : 0.8f; break;
            // Frame 15 lands here, and so would any further frame of a sheet wider than sixteen
            // frames.
            default: hurt = true; lean = -2f; legA = 0.6f; legB = -0.4f; arms = true; break;
        }
        float X(float x) => x * s;
        // The bob is added here, so whatever is drawn through Y moves up and down together, feet
        // included. The lean isn't added in X: each part takes its own share, from 0.3 at the hips
        // to 0.8 at the head, which bends the figure instead of sliding it. At the dash's lean of
        // 4 the hips are at 13.2 and the head at 15.2.
        float Y(float y) => (y + bob) * s;
        var hipX = 12 + lean * 0.3f;
        // Legs from the hips to the feet, swung by their angle.
        void Leg(float angle, Vector4 col)
        {
            // With a straight leg the foot is at 23 + 7 = 30 and the boot ends at 31 on the
            // 32-unit grid, so a longer leg would soon push the boot out of the frame.
            var len = tuck ? 4.5f : 7f;
            var fx = hipX + MathF.Sin(angle) * len;
            var fy = 23 + MathF.Cos(angle) * len;
            f.Line(X(hipX), Y(23), X(fx), Y(fy), 2.6f * s, col);
            // The boot reaches further right than left, so the toe points the way he faces, and it
            // stays level whatever the leg's angle.
            f.Rect(X(fx - 1.5f), Y(fy - 1.2f), X(fx + 2.2f), Y(fy + 1f), boots);
        }
        // Order is depth from here on: far leg, scarf tail, body, near leg, far arm, head, scarf,
        // near arm. Later shapes cover earlier ones, and the far limbs are darker to set them
        // back.
        Leg(legB, Canvas.Shade(tunic, 0.6f));
        // The scarf's tail behind the neck, lifted by speed.
        var tx = 12 - 5 - tail * 4;
        // A larger tail value moves the end back and up: the dash's 1.6 puts it at (0.6, 12),
        // while the fall's -0.7 puts it at (9.8, 17.75), hanging close to the body.
        var ty = 14 + 2 - tail * 2.5f;
        f.Line(X(11), Y(14), X(tx), Y(ty), 2.4f * s, Canvas.Shade(scarf, 0.8f));
        f.Line(X(tx), Y(ty), X(tx - 2), Y(ty + 1.5f), 1.8f * s, Canvas.Shade(scarf, 0.8f));
        // Body.
        f.Ellipse(X(12 + lean * 0.5f), Y(19), 4.6f * s, 5.4f * s, tunic);
        f.Ellipse(X(12 + lean * 0.5f), Y(17.5f), 3f * s, 2.5f * s, Canvas.Shade(tunic, 1.15f));
        f.Rect(X(8 + lean * 0.5f), Y(21.5f), X(16 + lean * 0.5f), Y(22.8f), Canvas.Hex("#8a5a2b"));
        Leg(legA, tunic);
        // Arms.
        void Arm(float angle, Vector4 col)
        {
            // Climbing wins over the leaf, and the leaf over raised arms. In those three poses
            // only the sign of the angle counts: positive is the near arm, anything else the far
            // one, so armA must stay above 0 there and armB must not. The last branch alone uses
            // the angle itself, as a swing from the shoulder.
            float sx = 12 + lean * 0.6f, sy = 16;
            float ex, ey;
            if (climb) { ex = 18.5f; ey = angle > 0 ? 9 : 12; }
            else if (leaf) { ex = sx + (angle > 0 ? 3 : -3); ey = 6; }
            else if (arms) { ex = sx + (angle > 0 ? 5 : -4); ey = 10; }
            else { ex = sx + MathF.Sin(angle) * 6; ey = sy + MathF.Cos(angle) * 6; }
            f.Line(X(sx), Y(sy), X(ex), Y(ey), 2.2f * s, col);
            f.Ellipse(X(ex), Y(ey), 1.3f * s, 1.3f * s, fur);
        }
        Arm(armB, Canvas.Shade(tunic, 0.7f));
        // Head, ears, face.
        var hx = 12 + lean * 0.8f;
        // The ears go down before the head so that its ellipse covers their bases. Only the rear
        // ear, the one on the left, gets a pink inside.
        f.Triangle(new Vector2(X(hx - 4), Y(7)), new Vector2(X(hx - 1.5f), Y(6)), new Vector2(X(hx - 6.5f), Y(0.8f)), fur);
        f.Triangle(new Vector2(X(hx + 1.5f), Y(6)), new Vector2(X(hx + 4), Y(7)), new Vector2(X(hx + 5.5f), Y(0.5f)), fur);
        f.Triangle(new Vector2(X(hx - 3.6f), Y(6.5f)), new Vector2(X(hx - 2.2f), Y(6)), new Vector2(X(hx - 5.6f), Y(2.2f)), Canvas.Hex("#e8a0a0"));
        f.Ellipse(X(hx), Y(9.5f), 5.4f * s, 5f * s, fur);
        f.Ellipse(X(hx - 1), Y(8), 3f * s, 2f * s, Canvas.Shade(fur, 1.3f));
        if (hurt)
        {
            f.Line(X(hx + 0.5f), Y(8.5f), X(hx + 2.5f), Y(10.5f), 0.9f * s, Ink);
            f.Line(X(hx + 2.5f), Y(8.5f), X(hx + 0.5f), Y(10.5f), 0.9f * s, Ink);
        }
        else
        {
            // Both eyes sit to the right of the head's centre, which is what turns the face to the
            // right.
            f.Rect(X(hx + 1), Y(8.5f), X(hx + 2.2f), Y(10.6f), Ink);
            f.Rect(X(hx + 3.4f), Y(8.5f), X(hx + 4.4f), Y(10.6f), Ink);
        }
        f.Ellipse(X(hx + 3.6f), Y(11.6f), 1.1f * s, 0.7f * s, Canvas.Hex("#f08c8c", 0.8f));
        // Scarf round the neck.
        f.Rect(X(8.5f + lean * 0.6f), Y(13.2f), X(15.5f + lean * 0.6f), Y(15.4f), scarf);
        Arm(armA, tunic);
        // Painted after the arms and head: the raised hands are at height 6 and the leaf spans 1
        // to 7.4, so it covers them and the tips of the ears.
        if (leaf)
        {
            // A broad leaf held over the head: the glide.
            f.Ellipse(X(12), Y(4.2f), 11.5f * s, 3.2f * s, Canvas.Hex("#58b85a"));
            f.Line(X(1.5f), Y(4.5f), X(22.5f), Y(4.5f), 0.8f * s, Canvas.Hex("#2f6f33"));
        }
        // Speed streaks behind the dash, at heights 12, 16 and 20 and moved by the bob like the
        // rest.
        if (frame == 12)
            for (var k = 0; k < 3; k++)
                f.Line(X(1), Y(12 + k * 4), X(5), Y(12 + k * 4), 1f * s, new Vector4(1, 1, 1, 0.7f));
    }

    // ---- level pieces -----------------------------------------------------------------------------

    static void Earth(Canvas c, Vector4 soil, Vector4 grass, bool top)
    {
        int w = c.Width, h = c.Height;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Whole-number division gives each block of 3 by 3 pixels one noise value, so the
                // soil looks grained instead of speckled. A noise of 0 shades it to 0.88 and a
                // noise of 1 to 1.06.
                var n = Canvas.Noise(x / 3, y / 3, 5);
                var col = Canvas.Shade(soil, 0.88f + n * 0.18f);
                c[x, y] = col;
            }
        // Stones and roots.
        for (var k = 0; k < 5; k++)
        {
            var sx = Canvas.Noise(k, 1, 9) * w;
            // Under turf the stones start at 0.35 of the height instead of 0. In a tile 32 high
            // that is row 11.2, below the grass band at 8.96. A longer blade can still reach a
            // stone, and covers it because the grass is painted afterwards.
            var sy = (top ? h * 0.35f : 0) + Canvas.Noise(k, 2, 9) * h * (top ? 0.6f : 1f);
            c.Ellipse(sx, sy, 2.2f + Canvas.Noise(k, 3, 9) * 2, 1.6f + Canvas.Noise(k, 4, 9), Canvas.Shade(soil, 0.65f));
            c.Ellipse(sx - 0.6f, sy - 0.6f, 1f, 0.6f, Canvas.Shade(soil, 1.25f));
        }
        c.Line(w * 0.1f, h * 0.7f, w * 0.45f, h * 0.85f, 1.2f, Canvas.Shade(soil, 0.7f));
        // Plain earth ends here, so its second colour has no effect.
        if (!top)
            return;
        // A band of grass with blades hanging over the edge.
        var band = h * 0.28f;
        for (var x = 0; x < w; x++)
        {
            // Each column hangs 0, 2 or 4 pixels below the band. The second test uses x / 2, so it
            // moves columns in pairs and makes wider tufts. At a height of 32 the possible depths
            // are 8.96, 10.96 and 12.96.
            var drop = band + (Canvas.Noise(x, 7, 3) > 0.55f ? 2 : 0) + (Canvas.Noise(x / 2, 8, 3) > 0.7f ? 2 : 0);
            for (var y = 0; y < drop && y < h; y++)
                c[x, y] = Canvas.Shade(grass, y < 2 ? 1.25f : 0.9f + Canvas.Noise(x, y, 4) * 0.2f);
            // A dark pixel at the blade's lower end separates grass from soil. For a depth of 8.96
            // the grass fills rows 0 to 8 and this lands on row 8.
            c.Blend(x, (int)drop, Canvas.Shade(grass, 0.55f));
        }
        for (var k = 0; k < 3; k++)
            c.Ellipse(Canvas.Noise(k, 5, 11) * w, 2, 1.5f, 1f, Canvas.Hex("#ffe38a"));
    }

    static void Branch(Canvas c, Vector4 wood, Vector4 moss)
    {
        int w = c.Width, h = c.Height;
        // The wood runs from here to 0.75 of the height. The strip above is left free for the
        // moss, which rises one or two pixels over the top edge, and the one below for the hanging
        // twig.
        var top = h * 0.2f;
        c.Rect(0, top, w, h * 0.75f, wood);
        c.Rect(0, top, w, top + 1.5f, Canvas.Shade(wood, 1.3f));
        c.Rect(0, h * 0.68f, w, h * 0.75f, Canvas.Shade(wood, 0.6f));
        for (var x = 3; x < w; x += 9)
            c.Line(x, top + 3, x + 4, top + 3, 1, Canvas.Shade(wood, 0.7f));
        for (var x = 0; x < w; x++)
            if (Canvas.Noise(x, 1, 2) > 0.35f)
                c.Rect(x, top - 1 - (Canvas.Noise(x, 2, 2) > 0.6f ? 1 : 0), x + 1, top + 1.5f, moss);
        c.Line(w * 0.6f, h * 0.75f, w * 0.7f, h * 0.98f, 1.5f, Canvas.Shade(moss, 0.8f));
    }

    static void Vines(Canvas c, Vector4 bark, Vector4 vine)
    {
        int w = c.Width, h = c.Height;
        // The bark's grooves are a sine across x whose phase is shifted by blocks of noise, so
        // they waver instead of running straight. The shade moves between 0.55 and 1.05.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                c[x, y] = Canvas.Shade(bark, 0.8f + 0.25f * MathF.Sin(x * 0.7f + Canvas.Noise(x / 4, y / 6, 1) * 2));
        for (var k = 0; k < 2; k++)
        {
            var x0 = w * (0.3f + k * 0.4f);
            for (var y = 0; y < h; y++)
            {
                // The sway is 3 pixels to either side whatever the canvas size. The second vine is
                // 9 rows ahead, so the two don't bend in parallel.
                var x = x0 + MathF.Sin((y + k * 9) * 0.35f) * 3;
                c.Rect(x - 1, y, x + 1, y + 1, vine);
                // A leaf grows at every seventh row. Because 7 is odd, the row's parity flips from
                // one leaf to the next and they alternate sides: rows 0, 7 and 14 give right,
                // left, right.
                if ((y + k * 5) % 7 == 0)
                    c.Ellipse(x + (y % 2 == 0 ? 2.5f : -2.5f), y, 2.2f, 1.3f, Canvas.Shade(vine, 1.2f));
            }
        }
    }

    static void Thorns(Canvas c, Vector4 stem, Vector4 tip)
    {
        int w = c.Width, h = c.Height;
        c.Rect(0, h * 0.7f, w, h, Canvas.Shade(stem, 0.7f));
        for (var k = 0; k < 6; k++)
        {
            // Six equal slots with a thorn near the middle of each; a noise of 0 to 1 moves it by
            // at most 1.5 pixels, so the row looks uneven but leaves no wide gap.
            var x = (k + 0.5f) * w / 6f + (Canvas.Noise(k, 0, 6) - 0.5f) * 3;
            var top = h * (0.05f + Canvas.Noise(k, 1, 6) * 0.25f);
            c.Triangle(new Vector2(x - 3, h), new Vector2(x + 3, h), new Vector2(x, top), stem);
            c.Triangle(new Vector2(x - 1, top + 5), new Vector2(x + 1, top + 5), new Vector2(x, top), tip);
        }
        c.Line(0, h * 0.8f, w, h * 0.72f, 2, Canvas.Shade(stem, 1.2f));
        // This has to stay last, so that the line follows the finished silhouette of thorns, base
        // and crossing stem.
        c.Outline(Ink);
    }

    static void Water(Canvas c, Vector4 deep, Vector4 foam)
    {
        int w = c.Width, h = c.Height;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The sine is brought to 0 to 1 and sets the foam's depth at 3 to 5 rows. Rows 0
                // to 2 are foam in each column; at a wave of 0.75 the limit is 4.5, so rows 3 and
                // 4 are too.
                var wave = MathF.Sin(x * 0.4f + y * 0.2f) * 0.5f + 0.5f;
                var col = Canvas.Mix(Canvas.Shade(deep, 1.1f), Canvas.Shade(deep, 0.6f), y / (float)h);
                c[x, y] = col with { W = 0.85f };
                if (y < 3 + wave * 2)
                    c[x, y] = Canvas.Mix(foam, deep, y / 5f) with { W = 0.95f };
            }
    }

    static void Seed(Canvas c, Vector4 glow, Vector4 core)
    {
        // The glow's radius comes from the width alone, so it stays a circle on a canvas that
        // isn't square.
        float cx = c.Width / 2f, cy = c.Height / 2f, r = c.Width / 2f;
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) / r;
                // The glow fades with the square of the distance left: 0.8 at the centre, 0.2
                // halfway out. The test is needed because the square would grow again past the
                // rim, giving 0.2 once more at a distance of 1.5.
                if (d < 1)
                    c.Blend(x, y, glow with { W = (1 - d) * (1 - d) * 0.8f });
            }
        c.Ellipse(cx, cy, r * 0.38f, r * 0.48f, core);
        c.Ellipse(cx - r * 0.1f, cy - r * 0.15f, r * 0.14f, r * 0.18f, new Vector4(1, 1, 1, 0.9f));
    }

    static void Lantern(Canvas f, bool lit, Vector4 post, Vector4 light)
    {
        int w = f.Width, h = f.Height;
        // The halo comes first so that the post and housing cover its middle. It is centred a
        // quarter of the way down, and only the upper half of the frame is scanned, which cuts it
        // off level there.
        if (lit)
            for (var y = 0; y < h / 2; y++)
                for (var x = 0; x < w; x++)
                {
                    var d = Vector2.Distance(new Vector2(x, y), new Vector2(w / 2f, h * 0.25f)) / (w * 0.55f);
                    if (d < 1)
                        f.Blend(x, y, light with { W = (1 - d) * 0.5f });
                }
        f.Rect(w * 0.42f, h * 0.3f, w * 0.58f, h, post);
        f.Rect(w * 0.25f, h * 0.92f, w * 0.75f, h, Canvas.Shade(post, 0.7f));
        f.Rect(w * 0.2f, h * 0.12f, w * 0.8f, h * 0.16f, Canvas.Shade(post, 0.8f));
        // The halo and this pane's colour are the only differences between the two frames; the
        // housing is the same, so it doesn't shift when the lantern is lit.
        f.Rect(w * 0.25f, h * 0.16f, w * 0.75f, h * 0.36f, lit ? light : Canvas.Hex("#3b3a4a"));
        f.Rect(w * 0.45f, h * 0.16f, w * 0.55f, h * 0.36f, Canvas.Shade(post, 0.8f));
        f.Triangle(new Vector2(w * 0.15f, h * 0.13f), new Vector2(w * 0.85f, h * 0.13f), new Vector2(w * 0.5f, h * 0.03f), Canvas.Shade(post, 0.9f));
    }

    static void Shrine(Canvas c, Vector4 stone, Vector4 rune)
    {
        int w = c.Width, h = c.Height;
        c.Rect(w * 0.1f, h * 0.85f, w * 0.9f, h, Canvas.Shade(stone, 0.7f));
        // The ellipse and the block below it share their width, 0.14 to 0.86, and meet at 0.3 of
        // the height, which makes one stone with a rounded top. Change one and the other must
        // follow.
        c.Ellipse(w * 0.5f, h * 0.3f, w * 0.36f, h * 0.22f, stone);
        c.Rect(w * 0.14f, h * 0.3f, w * 0.86f, h * 0.88f, stone);
        c.Rect(w * 0.14f, h * 0.3f, w * 0.24f, h * 0.88f, Canvas.Shade(stone, 1.2f));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.5f, h * 0.45f)) / (w * 0.4f);
                // The rune's glow is blended over the stone before the strokes are drawn, so the
                // strokes keep their full colour.
                if (d < 1)
                    c.Blend(x, y, rune with { W = (1 - d) * 0.35f });
            }
        c.Line(w * 0.5f, h * 0.25f, w * 0.5f, h * 0.65f, 2, rune);
        c.Line(w * 0.32f, h * 0.4f, w * 0.5f, h * 0.3f, 2, rune);
        c.Line(w * 0.68f, h * 0.4f, w * 0.5f, h * 0.3f, 2, rune);
        c.Line(w * 0.35f, h * 0.55f, w * 0.65f, h * 0.55f, 2, rune);
    }

    static void Beetle(Canvas f, int frame, Vector4 shell, Vector4 spikes)
    {
        int w = f.Width, h = f.Height;
        for (var k = 0; k < 3; k++)
        {
            var x = w * (0.3f + k * 0.2f);
            // Neighbouring legs swing opposite ways and the frame number flips them: +2, -2, +2 in
            // frame 0 and -2, +2, -2 in frame 1. Nothing else in the beetle moves between frames.
            var swing = (k + frame) % 2 == 0 ? 2 : -2;
            f.Line(x, h * 0.65f, x + swing, h * 0.98f, 1.4f, Ink);
        }
        f.Ellipse(w * 0.5f, h * 0.55f, w * 0.4f, h * 0.38f, shell);
        f.Ellipse(w * 0.45f, h * 0.42f, w * 0.22f, h * 0.15f, Canvas.Shade(shell, 1.35f));
        f.Line(w * 0.5f, h * 0.2f, w * 0.5f, h * 0.85f, 1, Canvas.Shade(shell, 0.6f));
        for (var k = 0; k < 4; k++)
        {
            var x = w * (0.22f + k * 0.18f);
            f.Triangle(new Vector2(x - 1.5f, h * 0.28f), new Vector2(x + 1.5f, h * 0.28f), new Vector2(x, h * 0.02f), spikes);
        }
        // The head is at the left end, so the beetle faces left, unlike the hero.
        f.Ellipse(w * 0.14f, h * 0.6f, w * 0.1f, h * 0.2f, Canvas.Shade(shell, 0.7f));
        f.Rect(w * 0.08f, h * 0.52f, w * 0.12f, h * 0.62f, Canvas.Hex("#ffdd55"));
    }

    static void Brambles(Canvas f, int frame, Vector4 stem, Vector4 glow)
    {
        int w = f.Width, h = f.Height;
        for (var k = 0; k < 14; k++)
        {
            var y = h * (k + 0.5f) / 14f;
            // The frame number goes into the noise, so each stem reaches a different length in the
            // two frames and the front seems to writhe. For noise from 0 to 1 the reach is 0.55 to
            // 0.9 of the width.
            var reach = w * (0.55f + 0.35f * Canvas.Noise(k, frame, 12));
            f.Line(0, y + 6, reach, y + MathF.Sin(k + frame) * 4, 5 + Canvas.Noise(k, 3, 12) * 4, Canvas.Shade(stem, 0.8f + 0.3f * Canvas.Noise(k, 4, 12)));
            // Four thorns per stem, at 0.3, 0.52, 0.74 and 0.96 of its reach, tilted forward in
            // the wave's direction.
            for (var t = 0.3f; t < 1; t += 0.22f)
            {
                var tx = reach * t;
                var ty = y + MathF.Sin(k + frame) * 4 * t;
                f.Triangle(new Vector2(tx - 2, ty), new Vector2(tx + 2, ty), new Vector2(tx + 3, ty - 6), Canvas.Shade(stem, 1.3f));
            }
            f.Ellipse(reach - 2, y, 2, 2, glow);
        }
        // The wave's body behind its front: a dense tangle of dark stems, never a flat fill.
        for (var k = 0; k < 40; k++)
        {
            // Only the sideways position depends on the frame; height, thickness and shade use the
            // same noise in both, so the tangle shifts without turning into another one.
            var x0 = Canvas.Noise(k, 5, 13 + frame) * w * 0.5f;
            var y0 = Canvas.Noise(k, 6, 13) * h;
            var x1 = x0 + (Canvas.Noise(k, 7, 13) - 0.3f) * w * 0.4f;
            var y1 = y0 + (Canvas.Noise(k, 8, 13) - 0.5f) * h * 0.3f;
            f.Line(x0, y0, x1, y1, 6 + Canvas.Noise(k, 9, 13) * 6, Canvas.Shade(stem, 0.45f + 0.35f * Canvas.Noise(k, 10, 13)));
        }
        for (var k = 0; k < 12; k++)
            f.Ellipse(Canvas.Noise(k, 11, 13) * w * 0.45f, Canvas.Noise(k, 12, 13) * h, 1.5f, 1.5f, glow with { W = 0.8f });
    }

    static void Arch(Canvas c, Vector4 stone, Vector4 light)
    {
        int w = c.Width, h = c.Height;
        c.Ellipse(w * 0.5f, h * 0.3f, w * 0.5f, h * 0.28f, stone);
        c.Rect(0, h * 0.3f, w, h, stone);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The opening is an ellipse joined to a straight-sided passage. Its half width of
                // 0.32 around 0.5 meets the passage's sides at 0.18 and 0.82, so the curve runs
                // into them without a step.
                var inner = (x - w * 0.5f) * (x - w * 0.5f) / (w * 0.32f * w * 0.32f) + (y - h * 0.32f) * (y - h * 0.32f) / (h * 0.2f * h * 0.2f) < 1
                            || (y >= h * 0.32f && x > w * 0.18f && x < w * 0.82f);
                if (inner)
                    c[x, y] = Canvas.Mix(Canvas.Shade(light, 1.4f), light, y / (float)h);
            }
        // The joints are drawn on the left pillar only and stop at 0.16, just short of the
        // opening's edge at 0.18.
        for (var k = 0; k < 4; k++)
            c.Rect(0, h * (0.45f + k * 0.14f), w * 0.16f, h * (0.45f + k * 0.14f) + 1, Canvas.Shade(stone, 0.7f));
    }

    // ---- backgrounds ------------------------------------------------------------------------------

    static void Sky(Canvas c, Vector4 top, Vector4 low)
    {
        // Dividing by the height less one makes the last row exactly the low colour. The lower
        // bound of 1 avoids 0 / 0 on a canvas one pixel high.
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
                c[x, y] = Canvas.Mix(top, low, y / (float)Math.Max(1, c.Height - 1));
    }

    static void Hills(Canvas c, Vector4 far, Vector4 near)
    {
        int w = c.Width, h = c.Height;
        for (var x = 0; x < w; x++)
        {
            // One full turn spans the width, and the sines below use whole multiples of it (1, 3,
            // 7 and 2, 5), so the right edge meets the left when the picture is repeated. A
            // fractional multiple would leave a visible seam.
            var t = x / (float)w * MathF.Tau;
            var ridge = h * (0.35f + 0.12f * MathF.Sin(t) + 0.07f * MathF.Sin(t * 3 + 1) + 0.03f * MathF.Sin(t * 7));
            var ridge2 = h * (0.6f + 0.08f * MathF.Sin(t * 2 + 2) + 0.04f * MathF.Sin(t * 5));
            for (var y = 0; y < h; y++)
            {
                if (y >= ridge)
                    c[x, y] = far;
                // The near ridge can rise to 0.48 of the height while the far one can sink to
                // 0.57, so they may cross. Testing the near one second lets it win there. Pixels
                // above both stay unpainted.
                if (y >= ridge2)
                    c[x, y] = near;
            }
        }
    }

    static void Trees(Canvas c, Vector4 dark, Vector4 light)
    {
        int w = c.Width, h = c.Height;
        c.Rect(0, h * 0.85f, w, h, dark);
        for (var k = 0; k < 7; k++)
        {
            var x = (k + 0.5f) * w / 7f + (Canvas.Noise(k, 0, 21) - 0.5f) * 8;
            var top = h * (0.1f + Canvas.Noise(k, 1, 21) * 0.3f);
            // The crown's radius is 0.8 to 1.3 times half a slot, so neighbours often overlap into
            // a closed wood. At a width of 128 a slot is about 18 pixels and the radius about 7 to
            // 12.
            var r = w / 14f * (0.8f + Canvas.Noise(k, 2, 21) * 0.5f);
            // The trunk scales with the width, 2 pixels to each side at 128, and starts inside the
            // crown, which is painted over its upper end.
            c.Rect(x - 2 * w / 128f, top + r, x + 2 * w / 128f, h, Canvas.Shade(dark, 0.8f));
            c.Ellipse(x, top + r * 0.9f, r, r * 1.1f, dark);
            c.Ellipse(x - r * 0.5f, top + r * 1.5f, r * 0.8f, r * 0.7f, dark);
            c.Ellipse(x + r * 0.5f, top + r * 1.4f, r * 0.8f, r * 0.7f, dark);
            c.Ellipse(x - r * 0.3f, top + r * 0.6f, r * 0.35f, r * 0.25f, light);
        }
    }

    static void Moss(Canvas c, Vector4 moss, Vector4 flower)
    {
        int w = c.Width, h = c.Height;
        for (var k = 0; k < 9; k++)
        {
            var x = (k + 0.5f) * w / 9f;
            var tall = h * (0.4f + Canvas.Noise(k, 0, 31) * 0.55f);
            c.Line(x, h, x + (Canvas.Noise(k, 1, 31) - 0.5f) * 6, h - tall, 2, Canvas.Shade(moss, 0.8f + Canvas.Noise(k, 2, 31) * 0.4f));
            // Blades 1, 4 and 7 of the nine carry a flower.
            if (k % 3 == 1)
                c.Ellipse(x, h - tall, 2, 2, flower);
        }
    }

    static void Emblem(Canvas c, Vector4 ring, Vector4 leaf)
    {
        float w = c.Width, h = c.Height;
        // The ring is a full disc with a smaller dark one painted over it; what remains visible is
        // 0.07 of the size wide.
        c.Ellipse(w / 2, h / 2, w * 0.47f, h * 0.47f, ring);
        c.Ellipse(w / 2, h / 2, w * 0.4f, h * 0.4f, Canvas.Hex("#0e1a14"));
        c.Ellipse(w / 2, h * 0.48f, w * 0.16f, h * 0.3f, leaf);
        c.Line(w / 2, h * 0.22f, w / 2, h * 0.8f, w * 0.03f, Canvas.Shade(leaf, 0.6f));
        for (var k = 0; k < 3; k++)
        {
            c.Line(w / 2, h * (0.35f + k * 0.12f), w * 0.6f, h * (0.3f + k * 0.12f), w * 0.02f, Canvas.Shade(leaf, 0.6f));
            c.Line(w / 2, h * (0.35f + k * 0.12f), w * 0.4f, h * (0.3f + k * 0.12f), w * 0.02f, Canvas.Shade(leaf, 0.6f));
        }
        c.Ellipse(w * 0.64f, h * 0.28f, w * 0.05f, h * 0.05f, Canvas.Hex("#ffe38a"));
    }

    // The game's name in block letters, VEY, with a leaf over the Y and a glowing seed under it.
    static void Title(Canvas c, Vector4 face, Vector4 edge)
    {
        float w = c.Width, h = c.Height;
        // The stroke's thickness depends on the height only, while the letters' points stretch
        // with both sides, so a wider canvas spreads the letters without making them bolder.
        var t = h * 0.13f;
        float L(float x) => x * w;
        float T(float y) => y * h;
        void Stroke(float x0, float y0, float x1, float y1) => c.Line(L(x0), T(y0), L(x1), T(y1), t, face);
        // V
        Stroke(0.1f, 0.15f, 0.22f, 0.8f);
        Stroke(0.22f, 0.8f, 0.34f, 0.15f);
        // E
        Stroke(0.42f, 0.15f, 0.42f, 0.8f);
        Stroke(0.42f, 0.15f, 0.58f, 0.15f);
        Stroke(0.42f, 0.47f, 0.54f, 0.47f);
        Stroke(0.42f, 0.8f, 0.58f, 0.8f);
        // Y
        Stroke(0.66f, 0.15f, 0.77f, 0.47f);
        Stroke(0.88f, 0.15f, 0.77f, 0.47f);
        Stroke(0.77f, 0.47f, 0.77f, 0.8f);
        // Outlined between the letters and the ornaments: the leaf and seed added below get no
        // edge, and moving this down would give them one.
        c.Outline(edge);
        c.Ellipse(L(0.9f), T(0.12f), w * 0.05f, h * 0.07f, Canvas.Hex("#58b85a"));
        c.Ellipse(L(0.5f), T(0.95f), w * 0.02f, h * 0.04f, Canvas.Hex("#ffe38a"));
    }

    // ---- the display ------------------------------------------------------------------------------

    // A life: a round leaf tilted to the right, its midrib and veins darker, a glint on its upper half.
    static void Leaf(Canvas c, Vector4 leaf, Vector4 light)
    {
        float w = c.Width, h = c.Height;
        var rib = Canvas.Shade(leaf, 0.55f);
        // The blade as a fan of ellipses along the axis from the stalk (lower left) to the tip (upper right).
        var from = new Vector2(w * 0.2f, h * 0.82f);
        var to = new Vector2(w * 0.84f, h * 0.16f);
        for (var k = 0; k <= 8; k++)
        {
            var t = k / 8f;
            var p = Vector2.Lerp(from, to, 0.12f + t * 0.76f);
            // The sine swells the blade along its axis: the radius is about 0.12 of the width at
            // the stalk, 0.3 just before the middle and 0.08 at the tip. The added 0.04 keeps the
            // ends from shrinking to almost nothing.
            var r = MathF.Sin(MathF.PI * (0.1f + t * 0.85f)) * w * 0.26f + w * 0.04f;
            c.Ellipse(p.X, p.Y, r, r, Canvas.Mix(leaf, Canvas.Shade(leaf, 0.8f), t));
        }
        // The glint goes under the rib and veins, so they stay dark where they cross it.
        c.Ellipse(w * 0.45f, h * 0.42f, w * 0.12f, h * 0.08f, light with { W = 0.55f });
        c.Line(from.X, from.Y, to.X - w * 0.08f, to.Y + h * 0.08f, w * 0.05f, rib);
        for (var k = 1; k <= 3; k++)
        {
            var p = Vector2.Lerp(from, to, 0.2f + k * 0.17f);
            c.Line(p.X, p.Y, p.X + w * 0.14f, p.Y + h * 0.06f, w * 0.035f, rib);
            c.Line(p.X, p.Y, p.X - w * 0.05f, p.Y - h * 0.14f, w * 0.035f, rib);
        }
        c.Line(w * 0.06f, h * 0.95f, from.X + w * 0.04f, from.Y - h * 0.04f, w * 0.06f, Canvas.Shade(leaf, 0.45f));
    }

    // A piece of the energy bar: a capsule with a lighter band along its top and a dark rim.
    static void Pip(Canvas c, Vector4 fill, Vector4 light)
    {
        float w = c.Width, h = c.Height;
        // The line's ends are drawn in by half the height, so that its round caps just reach the
        // canvas's sides.
        var r = h * 0.5f;
        c.Line(r, r, w - r, r, h, Ink);
        c.Line(r, r, w - r, r, h - 4, Canvas.Shade(fill, 0.7f));
        // Shifted up by one and 2 pixels thinner than the layer below, this meets that layer's top
        // edge at 2 but ends 2 pixels above its bottom, leaving a darker strip as the underside.
        c.Line(r, r - 1, w - r, r - 1, h - 6, fill);
        c.Line(r + 1, h * 0.3f, w - r - 1, h * 0.3f, h * 0.16f, light with { W = 0.7f });
    }

    // The plate the display's figures sit on: a rounded dark pane with a thin lit rim, see-through.
    static void Plate(Canvas c, Vector4 pane, Vector4 rim)
    {
        float w = c.Width, h = c.Height;
        var r = Math.Min(w, h) * 0.3f;
        void Rounded(float inset, Vector4 col)
        {
            // Taking the inset off the radius keeps the corner centres in the same place, so
            // nested panes have parallel curves.
            var rr = r - inset;
            c.Rect(inset + rr, inset, w - inset - rr, h - inset, col);
            c.Rect(inset, inset + rr, w - inset, h - inset - rr, col);
            foreach (var (x, y) in new[] { (inset + rr, inset + rr), (w - inset - rr, inset + rr), (inset + rr, h - inset - rr), (w - inset - rr, h - inset - rr) })
                c.Ellipse(x, y, rr, rr, col);
        }
        Rounded(0, rim with { W = 0.85f });
        // The pane replaces the rim inside it rather than blending over it.
        var inner = new Canvas(c.Width, c.Height);
        // The same rule by hand with an inset of 2: the corner centres stay at r, and the rim
        // shows 2 pixels wide all round.
        var rr2 = r - 2;
        inner.Rect(2 + rr2, 2, w - 2 - rr2, h - 2, pane);
        inner.Rect(2, 2 + rr2, w - 2, h - 2 - rr2, pane);
        foreach (var (x, y) in new[] { (2 + rr2, 2 + rr2), (w - 2 - rr2, 2 + rr2), (2 + rr2, h - 2 - rr2), (w - 2 - rr2, h - 2 - rr2) })
            inner.Ellipse(x, y, rr2, rr2, pane);
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
            {
                var p = inner[x, y];
                // The second canvas serves as a mask: where nothing was drawn on it the alpha is
                // 0, and the rim already on the plate is kept.
                if (p.W <= 0)
                    continue;
                // A little lighter at the top, as if lit from above.
                var t = 1f - y / (float)c.Height;
                // The alpha is set outright, so the pane is evenly see-through whatever its own
                // colour's alpha was. The lightening is strongest in the top row, and fades to
                // almost nothing at the bottom.
                c[x, y] = Canvas.Mix(p, Canvas.Shade(p, 1.12f), t * 0.6f) with { W = 0.78f };
            }
    }

    // The band under a level's name: dark across the middle, fading out to both ends, a gold thread
    // along its top and bottom edges.
    static void Banner(Canvas c, Vector4 band, Vector4 thread)
    {
        int w = c.Width, h = c.Height;
        for (var x = 0; x < w; x++)
        {
            // The half pixel makes both ends fade alike: at a width of 100, columns 0 and 99 both
            // give 0.5 / 22. Full strength is reached 0.22 of the width in from either side.
            var e = Math.Min(x + 0.5f, w - x - 0.5f) / (w * 0.22f);
            var a = Math.Clamp(e, 0, 1);
            // Eases the ramp at both ends: 0.25 becomes about 0.16 and 0.5 stays 0.5. The clamp
            // above must come first, since the curve falls again past 1 and is back at 0 for 1.5.
            a = a * a * (3 - 2 * a);
            for (var y = 0; y < h; y++)
            {
                // Two rows at the top and two at the bottom are thread; a banner 4 pixels high or
                // less has no band at all.
                var edge = y < 2 || y >= h - 2;
                c[x, y] = edge ? thread with { W = a * 0.95f } : band with { W = a * 0.8f };
            }
        }
    }
}

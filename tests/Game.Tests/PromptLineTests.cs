/*
 * Checks how a prompt line turns [Token] text into runs of text and pictures, and what those runs
 * put on the screen. The constructor writes the icon files under the headless engine's root before
 * any line is laid out. The drawing tests go through Draw, which measures a blank frame into
 * m_baseQuads, then renders the line so that quads can be counted against that baseline. The PNG
 * files are built in memory by the helpers at the end.
 */
using System.IO.Compression;
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;
using Game;

namespace Game.Tests;

public sealed class PromptLineTests : IDisposable
{
    readonly PlayFixture m_play = new();
    readonly PromptIcons m_icons = new();

    public PromptLineTests()
    {
        // Pictures for JUMP and OK only, in the prompt icon folder beside the config folder.
        var dir = Path.Combine(m_play.Engine.Root, "icons", "prompts");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "JUMP.png"), Png(8, 8, 0xff2a9d3c));
        File.WriteAllBytes(Path.Combine(dir, "OK.png"), Png(8, 8, 0xff3c9d2a));
        // Without a PNG signature, this file is present but undecodable, which is a different case
        // from BACK, whose file is absent.
        File.WriteAllBytes(Path.Combine(dir, "STICK.png"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        VeyPortPaths.ConfigDir = Path.Combine(m_play.Engine.Root, "config");
        VeyPortTouchState.Install();
    }

    public void Dispose()
    {
        // The pictures carry GPU handles from the engine's backend, so they are cleared before the
        // engine is disposed.
        m_icons.Clear();
        m_play.Dispose();
    }

    public static TheoryData<string, bool, string[]> Lines => new()
    {
        // In play: the jump token is its picture; the stick's picture can't be decoded, so it stays
        // text, as its icon name; a token the prompts don't know stays as it is.
        { "[Jump] to jump", false, new[] { "icon JUMP", " to jump" } },
        { "[Stick] run, [Jump] jump", false, new[] { "[STICK] run, ", "icon JUMP", " jump" } },
        { "[Foo] stays [Bar]", false, new[] { "[Foo] stays [Bar]" } },
        { "no tokens", false, new[] { "no tokens" } },
        // In the menu: accept is OK (a picture), cancel is BACK (none installed).
        { "[Accept] choose   [Cancel] resume", true, new[] { "icon OK", " choose   [BACK] resume" } },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Icon_markup_draws_as_pictures_inline_and_the_rest_as_text(string text, bool paused, string[] runs)
    {
        if (paused)
            m_play.Machine.Pause();
        var line = Draw(text);

        // Each picture run is written as "icon NAME", so one array comparison checks the order,
        // kind and text of the runs.
        Assert.Equal(runs, line.Runs.Select(r => r.Picture is null ? r.Text : "icon " + PromptIcons.NameOf(r.Icon!)).ToArray());
        var frame = m_play.Engine.Backend.LastFrame!;
        foreach (var r in line.Runs.Where(r => r.Picture is not null))
        {
            Assert.NotEqual(0, r.Picture!.GpuHandle);
            Assert.Equal("touch " + PromptIcons.NameOf(r.Icon!), r.Picture.Name);
            Assert.Equal(1, Quads(frame, r.Picture.GpuHandle));
        }
        // Every visible letter of the text runs is drawn too.
        var glyphs = line.Runs.Where(r => r.Picture is null).Sum(r => r.Text.Count(c => c != ' '));
        // One quad per non-space character is what remains after the pictures and the blank frame
        // are taken off. For "[Jump] to jump" the frame holds the baseline, 1 picture and 6
        // letters.
        Assert.Equal(glyphs, frame.QuadCount - line.Runs.Count(r => r.Picture is not null) - m_baseQuads);
    }

    [Fact]
    public void A_gamepad_player_sees_the_tokens_as_text_and_runs_keep_their_spaces()
    {
        m_play.PadInUse = true;
        // PadInUse reaches the runtime when a frame polls the pad, so a step must pass before
        // drawing.
        m_play.Engine.Step();
        var line = Draw("[Jump] to jump");
        Assert.Equal("[Jump] to jump", Assert.Single(line.Runs).Text);
        Assert.Equal("[Jump] to jump", line.Markup);

        m_play.PadInUse = false;
        m_play.Engine.Step();
        line = Draw("[Jump] to jump");
        Assert.Equal("<icon>0</> to jump", line.Markup);
        // A run's width counts its spaces, so that a picture after "to run, " keeps its gap.
        var style = PromptLine.TextStyle(20, Color.White);
        var spaced = new PromptLine("to run, [Jump]");
        var tight = new PromptLine("to run,[Jump]");
        spaced.Layout(style, m_icons);
        tight.Layout(style, m_icons);
        // Runs[0] is the text before the picture: the two differ by one trailing space, which must
        // add more than 2 to the width.
        Assert.True(spaced.Runs[0].Width > tight.Runs[0].Width + 2, spaced.Runs[0].Width + " vs " + tight.Runs[0].Width);
    }

    [Fact]
    public void Markup_splits_into_text_and_icon_pieces()
    {
        // Each piece is its raw markup and its icon, with null for plain text, so the pieces
        // joined together give the input back.
        Assert.Equal(
            new[] { ("a ", (string?)null), ("<icon>0</>", "0"), (" b", null), ("<icon>;</>", ";") },
            PromptLine.Parse("a <icon>0</> b<icon>;</>").ToArray());
        // An empty or unclosed icon stays text.
        Assert.Equal(new[] { ("x <icon></> y <icon>1", (string?)null) }, PromptLine.Parse("x <icon></> y <icon>1").ToArray());
        Assert.Empty(PromptLine.Parse(""));
    }

    /// <summary>
    /// Set by Draw, so it is only meaningful after a call to it, and each call replaces it.
    /// </summary>
    int m_baseQuads;

    // Draws the line alone on a frame, with a behaviour's GUI pass, and returns it.
    PromptLine Draw(string text)
    {
        // A LineDrawer without a Line returns early from OnGui, so this frame holds only what the
        // level itself draws.
        var empty = new SceneObject("blank").AddComponent<LineDrawer>();
        m_play.Engine.Step();
        m_baseQuads = m_play.Engine.Backend.LastFrame!.QuadCount;
        EngineObject.DestroyImmediate(empty.SceneObject);
        var drawer = new SceneObject("prompt").AddComponent<LineDrawer>();
        drawer.Line = new PromptLine(text);
        drawer.Icons = m_icons;
        m_play.Engine.Step();
        // Removed so that a second Draw in the same test does not show this line as well; the
        // finished frame stays in LastFrame for the caller to inspect.
        EngineObject.DestroyImmediate(drawer.SceneObject);
        return drawer.Line;
    }

    static int Quads(DrawList frame, int texture)
    {
        var n = 0;
        foreach (var c in frame.Commands)
            if (c.Kind == DrawKind.Quad && c.Texture == texture)
                n++;
        return n;
    }

    sealed class LineDrawer : Behaviour
    {
        public PromptLine? Line;
        public PromptIcons? Icons;
        GuiStyle? m_style;

        protected override void OnGui()
        {
            if (Line is null || Icons is null)
                return;
            m_style ??= PromptLine.TextStyle(24, Color.White);
            Line.Draw(new Rect(0, 100, 1920, 60), m_style, Icons);
        }
    }

    // A one-colour RGBA picture, PNG encoded.
    static byte[] Png(int w, int h, uint argb)
    {
        // Each PNG row starts with a filter byte, left at 0 for no filtering. An 8 pixel row takes
        // 1 + 32 = 33 bytes, and 8 rows take 264.
        var raw = new byte[h * (1 + w * 4)];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Skips the earlier rows, then this row's filter byte: x = 2, y = 1 at width 8
                // gives 33 + 1 + 8 = 42.
                var o = y * (1 + w * 4) + 1 + x * 4;
                // Reorders ARGB to the file's R, G, B, A: 0xff2a9d3c is stored as 2a, 9d, 3c, ff.
                raw[o] = (byte)(argb >> 16);
                raw[o + 1] = (byte)(argb >> 8);
                raw[o + 2] = (byte)argb;
                raw[o + 3] = (byte)(argb >> 24);
            }
        using var z = new MemoryStream();
        // The block must end before z is read, because disposing the ZLibStream flushes the last
        // data and the checksum; the true argument keeps z open after that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true))
            zs.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w);
        BE(ihdr, 4, (uint)h);
        // Bit depth 8 and colour type 6 (RGBA). The three bytes left at zero select the standard
        // compression and filtering, without interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes the data length, the four-letter type, the data and a CRC. The length counts the data
    /// alone, while the CRC covers type and data but not the length, hence the slice from 4.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BE(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc = Crc(head.AsSpan(4).ToArray().Concat(data).ToArray());
        var tail = new byte[4];
        BE(tail, 0, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires: starts from all ones, shifts right with the reflected
    /// polynomial and inverts the result. Empty input gives 0.
    /// </summary>
    static uint Crc(byte[] bytes)
    {
        var c = 0xffffffffu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Writes v at offset at with the highest byte first, the order PNG uses: 8 becomes 0, 0, 0, 8.
    /// </summary>
    static void BE(byte[] a, int at, uint v)
    {
        a[at] = (byte)(v >> 24);
        a[at + 1] = (byte)(v >> 16);
        a[at + 2] = (byte)(v >> 8);
        a[at + 3] = (byte)v;
    }
}

/*
 * Draws small frames through the shared window's backend and compares chosen pixels with colours
 * worked out by hand. A drawing test fills a DrawList after Begin, hands it to Render and reads
 * the render target back with Screenshot; the letterbox test reads the window's own pixels
 * instead, after Present. Positions count from the top-left, while uploaded texels start with the
 * bottom row. The backend outlives each test, so the tests destroy the textures and shaders they
 * make on it.
 */
using System.Numerics;
using Engine.Graphics;
using static Engine.Raylib.Tests.WindowFixture;

namespace Engine.Raylib.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no two of them draw to the one
/// window at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTests
{
    static readonly Color32 Blue = new(0, 0, 255);
    static readonly Color32 Red = new(255, 0, 0);
    static readonly Color32 Green = new(0, 255, 0);
    static readonly Color32 Yellow = new(255, 255, 0);
    static readonly Color32 Magenta = new(255, 0, 255);
    static readonly Color32 White = new(255, 255, 255);
    static readonly Color32 Orange = new(255, 128, 0);
    static readonly Color32 Cyan = new(0, 255, 255);
    /// <summary>
    /// Texture coordinates that span a texture exactly once in each direction.
    /// </summary>
    static readonly Rect Whole = new(0, 0, 1, 1);

    const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Ignores texture and tint, so its colour can only appear if this shader really ran: 0.5 and
    /// 0.25 of 255 come out as about 128 and 64.
    /// </summary>
    const string SalmonFragment = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.5, 0.25, 1.0); }
        """;

    readonly WindowFixture m_window;

    public RenderTests(WindowFixture window) => m_window = window;

    [DisplayFact]
    public void A_frame_comes_out_upright_with_its_colours_textures_blending_clips_and_shaders()
    {
        var b = m_window.Backend;
        // A 2x2 texture, bottom row first: green, green; then yellow, magenta on top.
        var tex = b.CreateTexture(2, 2, FilterMode.Point, WrapMode.Clamp);
        // With the bottom row first, yellow and magenta must show at the top of the drawn
        // rectangle. At 40 pixels for 2 texels each texel covers 20x20, so (70, 10) falls in
        // yellow and (90, 10) in magenta.
        b.UploadTexture(tex, 2, 2, new[] { Green, Green, Yellow, Magenta }, false);
        var shader = b.CompileShader(PlainVertex, SalmonFragment);
        Assert.True(shader.Ok, shader.Log);

        var list = new DrawList();
        list.Begin(RenderWidth, RenderHeight, Color.Blue);
        list.AddFill(new Rect(0, 0, 50, 50), Red);                              // top-left corner
        list.AddRect(tex, new Rect(60, 0, 40, 40), Whole, White);               // the texture, upright
        // Alpha 128 gives green 255 * 128/255 = 128 and leaves blue 255 * 127/255 = 127.
        list.AddFill(new Rect(110, 0, 20, 20), new Color32(0, 255, 0, 128));    // half green over blue
        list.PushClip(new Rect(140, 0, 60, 60));
        list.PushClip(new Rect(170, 30, 60, 60));                               // together: 170..200 x 30..60
        // Covers the whole target, so the orange that shows is exactly what the two clips let
        // through together.
        list.AddFill(new Rect(0, 0, RenderWidth, RenderHeight), Orange);
        list.PopClip();
        list.AddFill(new Rect(140, 0, 10, 10), White);                          // outer clip only
        // Its rows run from 70 to 100 and the clip ends at 60, so the pixel checked at (150, 80)
        // must keep the clear colour.
        list.AddFill(new Rect(100, 70, 100, 30), White);                        // mostly outside the outer clip
        list.PopClip();
        list.AddFill(new Rect(0, 90, 10, 10), White);                           // no clip any more
        // Corners in mirrored order (the other winding) must still be drawn.
        list.AddQuad(0, new Vector2(100, 60), new Vector2(60, 60), new Vector2(60, 100), new Vector2(100, 100), Whole, Cyan);
        // Texture 0 draws without a texture of the test's own; the last argument selects the
        // compiled shader.
        list.AddRect(0, new Rect(110, 60, 20, 20), Whole, White, shader.Handle);
        // Drawn opaque, alpha 64 has no effect and the pixel is full green. The next fill has the
        // same colour but is blended, giving green 64 and blue 191, which fails if the opaque
        // state leaks into later quads.
        list.AddQuad(0, new Vector2(0, 50), new Vector2(15, 50), new Vector2(15, 65), new Vector2(0, 65), Whole, new Color32(0, 255, 0, 64), opaque: true);
        list.AddFill(new Rect(110, 30, 20, 10), new Color32(0, 255, 0, 64));  // the same quad blended, after the opaque one
        b.Render(list);
        b.Present();
        var img = m_window.Screenshot();

        Assert.Equal((RenderWidth, RenderHeight), (img.Width, img.Height)); // the render size, not the window's
        // Most points lie well inside their shapes, so edge rounding cannot decide the result;
        // (199, 99) is the very last pixel on purpose.
        var expected = new (int X, int Y, Color32 Colour, string What)[]
        {
            (25, 25, Red, "the first quad at the top-left"),
            (25, 75, Blue, "clear colour below it"),
            (199, 99, Blue, "bottom-right corner: the picture, no letterbox bar"),
            (70, 10, Yellow, "texture top-left texel"),
            (90, 10, Magenta, "texture top-right texel"),
            (70, 30, Green, "texture bottom row"),
            (120, 10, new Color32(0, 128, 127), "half-transparent green blended over blue"),
            (185, 45, Orange, "inside both clips"),
            (160, 45, Blue, "inside the outer clip only: the orange fill is cut"),
            (185, 15, Blue, "inside the outer clip only, above the inner"),
            (145, 5, White, "drawn after the inner clip popped"),
            (145, 55, Blue, "outer clip ends at y = 60"),
            (150, 80, Blue, "fill outside the outer clip is cut"),
            (5, 95, White, "drawn after every clip popped"),
            (80, 80, Cyan, "mirrored quad"),
            (120, 70, new Color32(255, 128, 64), "the compiled shader's colour"),
            (7, 57, Green, "an opaque quad replaces what lies below, whatever its alpha"),
            (120, 35, new Color32(0, 64, 191), "blending is back after the opaque quad"),
        };
        foreach (var (x, y, colour, what) in expected)
            AssertNear(colour, At(img, x, y), what + " at " + x + "," + y);
        // Four bytes a pixel with alpha last: the see-through quads must not leave the target
        // itself see-through.
        for (var i = 0; i < img.Data.Length; i += 4)
            Assert.Equal(255, img.Data[i + 3]);

        b.DestroyShader(shader.Handle);
        b.DestroyTexture(tex);
    }

    [DisplayFact]
    public void The_target_follows_the_draw_lists_size()
    {
        var b = m_window.Backend;
        var list = new DrawList();
        // The size given to Begin decides the target's size, here smaller than the fixture's usual
        // one.
        list.Begin(64, 32, Color.Red);
        list.AddFill(new Rect(0, 0, 32, 16), Green);
        b.Render(list);
        Assert.Equal((64, 32), b.FrameSize);
        var small = m_window.Screenshot();
        Assert.Equal((64, 32), (small.Width, small.Height));
        AssertNear(Green, At(small, 10, 5), "top-left quarter");
        AssertNear(Red, At(small, 50, 25), "the rest");

        // Checks growing after shrinking. The pixel read at (150, 80) lies outside the earlier
        // 64x32 target, so a target left small could not supply it.
        list.Begin(RenderWidth, RenderHeight, Color.Blue);
        b.Render(list);
        Assert.Equal((RenderWidth, RenderHeight), b.FrameSize);
        AssertNear(Blue, At(m_window.Screenshot(), 150, 80), "back at full size");
    }

    [DisplayFact]
    public void Mipmaps_average_a_texture_drawn_small_and_a_resized_upload_replaces_it()
    {
        var b = m_window.Backend;
        const int n = 64;
        var checker = new Color32[n * n];
        // Neighbouring texels alternate, so every 2x2 block holds two white and two black ones and
        // averages to about 128 on each smaller level.
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                checker[y * n + x] = ((x + y) & 1) == 0 ? White : new Color32(0, 0, 0);
        var mipped = b.CreateTexture(n, n, FilterMode.Trilinear, WrapMode.Clamp);
        b.UploadTexture(mipped, n, n, checker, true);
        var flat = b.CreateTexture(n, n, FilterMode.Point, WrapMode.Clamp);
        b.UploadTexture(flat, n, n, checker, false);
        var resized = b.CreateTexture(n, n, FilterMode.Point, WrapMode.Clamp);
        b.UploadTexture(resized, n, n, checker, false);
        // The texture was made and first filled at 64x64; this upload changes its size as well as
        // its texels.
        b.UploadTexture(resized, 1, 1, new[] { Magenta }, false);

        var list = new DrawList();
        list.Begin(RenderWidth, RenderHeight, Color.Blue);
        // Shifted by half a texel, a pixel samples one texel's centre: only the mipmap levels can average.
        var centred = new Rect(0.5f / n, 0.5f / n, 1, 1);
        // Each pixel spans 64 / 4 = 16 texels, which picks level 4, the 4x4 one. Pixel 2 has its
        // centre at 2.5 * 16 = 40 texels, a border between texels where plain bilinear filtering
        // would already give grey; the half-texel shift moves it to 40.5, the middle of one texel.
        list.AddRect(mipped, new Rect(0, 0, 4, 4), centred, White);
        list.AddRect(flat, new Rect(10, 0, 4, 4), centred, White);
        list.AddRect(resized, new Rect(20, 0, 4, 4), Whole, White);
        b.Render(list);
        var img = m_window.Screenshot();

        var grey = At(img, 2, 2);
        // The range is wide because only averaging is in question: without it the value would be
        // near 0 or 255.
        Assert.InRange(grey.R, 90, 165); // the smallest levels are the checker's average
        var point = At(img, 12, 2);
        // Either colour will do, since the test does not depend on which texel the sampler picks.
        Assert.True(point.R < 20 || point.R > 235, "without mipmaps a point-sampled texel is black or white, got " + point);
        AssertNear(Magenta, At(img, 22, 2), "the 1x1 upload");

        // A new upload with levels replaces the old levels too: drawn small, the texture is all magenta.
        var solid = new Color32[n * n];
        Array.Fill(solid, Magenta);
        // If only the full-size level were replaced, the small drawing would still show the grey
        // of the old levels.
        b.UploadTexture(mipped, n, n, solid, true);
        list.Begin(RenderWidth, RenderHeight, Color.Blue);
        list.AddRect(mipped, new Rect(0, 0, 4, 4), centred, White);
        b.Render(list);
        AssertNear(Magenta, At(m_window.Screenshot(), 2, 2), "the levels of the second upload");
        foreach (var t in new[] { mipped, flat, resized })
            b.DestroyTexture(t);
    }

    [DisplayFact]
    public void Sampling_set_before_the_first_upload_holds_and_a_re_upload_keeps_it()
    {
        var b = m_window.Backend;
        // Left half green, right half magenta: drawn over twice its width, repeat shows it twice
        // across, clamp stretches the right edge.
        var pixels = new[] { Green, Magenta, Green, Magenta };
        var repeated = b.CreateTexture(2, 2, FilterMode.Bilinear, WrapMode.Clamp);
        // Both settings differ from those given at creation, so the checks below can tell which
        // ones the upload used.
        b.SetSampling(repeated, FilterMode.Point, WrapMode.Repeat);   // before its first upload
        b.UploadTexture(repeated, 2, 2, pixels, false);
        var clamped = b.CreateTexture(2, 2, FilterMode.Point, WrapMode.Clamp);
        b.UploadTexture(clamped, 2, 2, pixels, false);

        var list = new DrawList();
        // Across 80 pixels the coordinate runs from 0 to 2. At x = 50 it is about 1.25: repeat
        // wraps it to 0.25, the green half, while clamp holds it at the right edge, magenta. At x
        // = 70 repeat gives 0.75, also magenta.
        var twice = new Rect(0, 0, 2, 1);
        void Draw()
        {
            list.Begin(RenderWidth, RenderHeight, Color.Blue);
            list.AddRect(repeated, new Rect(0, 0, 80, 10), twice, White);
            list.AddRect(clamped, new Rect(0, 20, 80, 10), twice, White);
            b.Render(list);
        }
        Draw();
        // Taken before the second Draw, which renders over the same target.
        var first = m_window.Screenshot();
        // Re-uploaded at the same size (as a video frame is): the sampling stays.
        b.UploadTexture(repeated, 2, 2, pixels, false);
        b.UploadTexture(clamped, 2, 2, pixels, false);
        Draw();
        // The second screenshot is taken as this array is built, so it shows the frame drawn after
        // the re-upload.
        foreach (var (img, when) in new[] { (first, "first upload"), (m_window.Screenshot(), "re-upload") })
        {
            AssertNear(Green, At(img, 50, 5), "repeat: the second copy's left half (" + when + ")");
            AssertNear(Magenta, At(img, 70, 5), "repeat: the second copy's right half (" + when + ")");
            AssertNear(Magenta, At(img, 50, 25), "clamp: the right edge stretched (" + when + ")");
        }
        foreach (var t in new[] { repeated, clamped })
            b.DestroyTexture(t);
    }

    [DisplayFact]
    public void A_screenshot_replaces_the_file_whole_and_leaves_nothing_beside_it()
    {
        var b = m_window.Backend;
        var list = new DrawList();
        list.Begin(RenderWidth, RenderHeight, Color.Green);
        b.Render(list);
        // A random suffix keeps runs apart, and starting from an empty folder lets the test list
        // everything the save leaves there.
        var dir = Path.Combine(Path.GetTempPath(), "raylib-shot-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "frame.png");
            // Plain text cannot be decoded as an image, so the read below fails if the old content
            // survives.
            File.WriteAllText(path, "an older file");
            Assert.True(b.SaveScreenshot(path));
            // The exact listing catches a temporary file left next to the picture.
            Assert.Equal(new[] { path }, Directory.GetFiles(dir));
            // Asks for four channels whatever the file holds, the layout the pixel checks read.
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            AssertNear(Green, At(img, 100, 50), "the new frame");

            var nested = Path.Combine(dir, "new", "deeper", "frame.png");
            Assert.True(b.SaveScreenshot(nested)); // missing folders are made
            Assert.True(File.Exists(nested));
        }
        finally
        {
            // Recursive, because the nested save adds folders; in the finally block so that a
            // failed check leaves nothing on disk.
            Directory.Delete(dir, true);
        }
    }

    [DisplayFact]
    public void The_window_shows_the_picture_centred_with_black_bars_on_the_long_sides()
    {
        var b = m_window.Backend;
        var list = new DrawList();
        list.Begin(RenderWidth, RenderHeight, Color.Blue);
        list.AddFill(new Rect(0, 0, 10, RenderHeight), Green);                       // the picture's left edge
        list.AddFill(new Rect(RenderWidth - 10, 0, 10, RenderHeight), Yellow);       // and its right edge
        b.Render(list);
        // The window painted red first (both of its buffers): the bars must be drawn, not left as they were.
        for (var i = 0; i < 2; i++)
        {
            // Draws straight to the window through raylib. It comes after Render, whose result
            // waits in the render target, and before Present, which must then cover all the red.
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Red);
            Raylib_cs.Raylib.EndDrawing();
        }
        b.Present();
        // The window's own pixels (300x100: the 200x100 picture between two 50-pixel bars), rows top first.
        var screen = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Assert.Equal((WindowWidth, WindowHeight), (screen.Width, screen.Height));
            // Mismatches are collected, so a failure tells how many pixels are wrong and where
            // they begin instead of stopping at the first.
            var wrong = new List<string>();
            for (var y = 0; y < WindowHeight; y++)
            for (var x = 0; x < WindowWidth; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(screen, x, y);
                // The picture starts at x = 50, so its columns 0..9 land on 50..59 and its columns
                // 190..199 on 240..249. The bars are tested first, which lets the later conditions
                // name one border each.
                var want = x < 50 || x >= 250 ? new Color32(0, 0, 0) : x < 60 ? Green : x >= 240 ? Yellow : Blue;
                if (Math.Abs(c.R - want.R) > 3 || Math.Abs(c.G - want.G) > 3 || Math.Abs(c.B - want.B) > 3)
                    wrong.Add(x + "," + y + ": " + c.R + " " + c.G + " " + c.B);
            }
            Assert.True(wrong.Count == 0, wrong.Count + " pixels wrong, first " + string.Join("; ", wrong.Take(5)));
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free, so
            // they are released even when a check fails.
            Raylib_cs.Raylib.UnloadImage(screen);
        }
    }

    [DisplayFact]
    public void Caller_mistakes_are_refused()
    {
        var b = m_window.Backend;
        // A second backend that never gets a window. Saving a screenshot from it reports false,
        // while creating a texture throws; Open throws too, because the fixture's window already
        // exists in this process.
        var closed = new RaylibBackend(new Engine.Platform.DisplayInfo(10, 10, 60f));
        Assert.False(closed.SaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
        Assert.Throws<InvalidOperationException>(() => closed.CreateTexture(4, 4, FilterMode.Point, WrapMode.Clamp));
        Assert.Throws<InvalidOperationException>(() => closed.Open(new Engine.Platform.BackendOptions())); // one window per process
        closed.Dispose();

        var tex = b.CreateTexture(2, 2, FilterMode.Point, WrapMode.Clamp);
        // Three texels cannot fill 2x2.
        Assert.Throws<ArgumentException>(() => b.UploadTexture(tex, 2, 2, new Color32[3], false));
        // A handle far beyond the one just created stands for a texture that does not exist.
        Assert.Throws<InvalidOperationException>(() => b.UploadTexture(tex + 1000, 2, 2, new Color32[4], false));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.CreateTexture(0, 4, FilterMode.Point, WrapMode.Clamp));
        // A render target with an empty side is answered with handle 0 rather than an exception,
        // unlike the texture above.
        Assert.Equal(0, b.CreateRenderTarget(0, 10, 24));
        b.DestroyTexture(tex);
    }

    /// <summary>
    /// Compares red, green and blue one by one and leaves alpha out. The tolerance absorbs rounding
    /// in blending and filtering: by default a channel may be 3 off, so 125 passes for 128 and 124
    /// does not.
    /// </summary>
    internal static void AssertNear(Color32 expected, Color32 actual, string what, int tolerance = 3)
    {
        // C# subtracts bytes as ints, so a negative difference does not wrap before Abs.
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, what + ": expected " + expected + ", got " + actual);
    }
}

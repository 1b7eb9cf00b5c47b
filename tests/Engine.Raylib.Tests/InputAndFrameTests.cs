using System.Numerics;
using Engine.Devices;
using Engine.Graphics;
using static Engine.Raylib.Tests.WindowFixture;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class InputAndFrameTests
{
    readonly WindowFixture m_window;

    public InputAndFrameTests(WindowFixture window) => m_window = window;

    [DisplayFact]
    public void The_mouse_is_read_through_the_letterbox_in_render_pixels_with_y_up()
    {
        var b = m_window.Backend;
        var state = new InputState();
        // The 300x100 window shows the 200x100 target between two 50-pixel bars.
        var cases = new (int X, int Y, Vector2 Expected)[]
        {
            (150, 25, new Vector2(100, 75)),
            (60, 90, new Vector2(10, 10)),
            (10, 50, new Vector2(0, 50)),     // on the left bar: clamped to the picture's edge
            (295, 50, new Vector2(200, 50)),  // on the right bar
        };
        foreach (var (x, y, expected) in cases)
        {
            Raylib_cs.Raylib.SetMousePosition(x, y);
            b.PollInput(state, RenderWidth, RenderHeight);
            Assert.Equal(expected, state.MousePosition);
        }
        Assert.True(state.MousePresent);
        Assert.DoesNotContain(true, state.Keys);           // nobody is typing on the virtual display
        Assert.All(state.Pads, p => Assert.False(p.Connected));
        Assert.False(b.CloseRequested);
    }

    [DisplayFact]
    public void Frames_after_warm_up_allocate_nothing()
    {
        var b = m_window.Backend;
        var tex = b.CreateTexture(8, 8, FilterMode.Bilinear, WrapMode.Repeat);
        b.UploadTexture(tex, 8, 8, new Color32[64], false);
        var list = new DrawList();
        var state = new InputState();
        void Frame(int i)
        {
            b.PollInput(state, RenderWidth, RenderHeight);
            list.Begin(RenderWidth, RenderHeight, Color.Black);
            list.PushClip(new Rect(0, 0, 150, 80));
            for (var q = 0; q < 200; q++)
                list.AddRect(q % 2 == 0 ? tex : 0, new Rect((q * 7 + i) % 190, q % 90, 10, 10), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 200));
            list.PopClip();
            b.Render(list);
            b.Present();
        }
        for (var i = 0; i < 10; i++)
            Frame(i);
        // Stretches of 100 frames until one allocates nothing: an allocation a frame (or every few frames)
        // shows in every stretch and fails. A single small allocation once, around the 30th frame where the
        // runtime recompiles the frame's hot methods, is seen in about one run of ten (40 B); the first
        // stretch may hold that, a later one may not.
        var stretches = new List<long>();
        do
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
                Frame(i);
            stretches.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        while (stretches[^1] != 0 && stretches.Count < 4);
        Assert.True(stretches[^1] == 0, "bytes allocated in each stretch of 100 frames: " + string.Join(", ", stretches));
        b.DestroyTexture(tex);
    }

    [DisplayFact]
    public void The_window_shows_the_frame_rendered_last_whether_readied_before_or_not()
    {
        var b = m_window.Backend;
        var list = new DrawList();
        void Render(Color clear)
        {
            list.Begin(RenderWidth, RenderHeight, clear);
            b.Render(list);
        }
        // Readied once the driver has drawn the frame (Finish), and not readied before.
        void Ready()
        {
            b.Finish();
            b.ReadyPresent();
            Assert.True(b.Readied);
        }
        // The frame to show is blue in each way: shown at once; readied, then shown; readied as
        // green, then blue rendered over it before the picture is shown (the readied copy is stale).
        var ways = new (string Name, Action Run)[]
        {
            ("shown", () => { Render(Color.Blue); b.Present(); }),
            ("readied", () => { Render(Color.Blue); Ready(); b.Present(); }),
            ("readied, then rendered again", () => { Render(Color.Green); Ready(); Render(Color.Blue); Assert.False(b.Readied); b.Present(); }),
        };
        foreach (var (name, run) in ways)
        {
            Render(Color.Red);
            b.Present();
            run();
            // The window's own pixels, rows top first: the picture between two 50-pixel black bars.
            var screen = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                foreach (var (x, want) in new[] { (10, new Color32(0, 0, 0)), (60, new Color32(0, 0, 255)), (150, new Color32(0, 0, 255)), (290, new Color32(0, 0, 0)) })
                {
                    var c = Raylib_cs.Raylib.GetImageColor(screen, x, WindowHeight / 2);
                    Assert.True(Math.Abs(c.R - want.R) <= 3 && Math.Abs(c.G - want.G) <= 3 && Math.Abs(c.B - want.B) <= 3,
                        name + ": pixel " + x + " is " + c.R + " " + c.G + " " + c.B);
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(screen);
            }
        }
    }
}

// The phone side's per-frame work, on a hidden scene object kept across scene loads: gathers touches,
// the mouse, the wheel and the controller into the host classes' fields (before any game behaviour
// runs in the frame, by its run order), and in the GUI pass draws the touch controls, the on-screen
// cursor, the controller icon (which shakes while a rumble lasts) and a small host status line with
// the runtime's reported frame work and target.
//
// Drawing happens in the GUI pass on repaint, through the engine's GUI, after the scene; the status
// line uses the overlay's own pixel font so that its changing figures cost no text layout, and its box
// is drawn from the font's white texel, so box and text share a texture (one draw call). No
// allocation per frame.
using System.Numerics;
using Engine.Clock;
using Engine.Devices;
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace VeyPort.Host.Android;

/// <summary>The touch controls and host status over the game.</summary>
[RunOrder(-10001)]
internal sealed class TouchOverlay : Behaviour
{
    readonly TouchControls m_touch = new();
    readonly PadReader m_pad = new();
    readonly char[] m_status = new char[96];
    float m_wheel;
    Vector2 m_lastMouse;
    bool m_mouseDown;
    Texture2D? m_font, m_ring, m_knob, m_a, m_x, m_b, m_y, m_pause, m_ok, m_back, m_up, m_down, m_left, m_right, m_cursor, m_controller;

    /// <summary>The touch controls (tests look at their state).</summary>
    internal TouchControls Touch => m_touch;

    /// <summary>The controller reader.</summary>
    internal PadReader Pad => m_pad;

    /// <summary>Frames the overlay drew.</summary>
    internal int FramesDrawn { get; private set; }

    protected override void OnCreated()
    {
        // The pictures are painted off the main thread while the engine starts (OverlayPictures).
        var p = OverlayPictures.Take();
        Texture2D Icon(string name) => IconPainter.Texture(name, p.Icon(name));
        m_font = PixelFont.MakeAtlas(p.Font);
        m_ring = Upload("overlay stick base", OverlayPictures.RingSize, OverlayPictures.RingSize, p.Ring);
        m_knob = Icon("STICK");
        m_a = Icon("JUMP");
        m_x = Icon("DASH");
        m_b = Icon("SOUL");
        m_y = Icon("FLAME");
        m_pause = Icon("PAUSE");
        m_ok = Icon("OK");
        m_back = Icon("BACK");
        m_up = Icon("UP");
        m_down = Icon("DOWN");
        m_left = Icon("LEFT");
        m_right = Icon("RIGHT");
        m_cursor = Upload("overlay cursor", OverlayPictures.CursorSize, OverlayPictures.CursorSize, p.Cursor);
        m_controller = Upload("overlay controller", OverlayPictures.ControllerWidth, OverlayPictures.ControllerHeight, p.Controller);
    }

    protected override void OnFrame() => Gather();

    protected override void OnGui()
    {
        if (GuiEvent.Current.Type != GuiEventType.Repaint || Screen.Width <= 0 || Screen.Height <= 0)
            return;
        Draw(Screen.Width, Screen.Height);
        FramesDrawn++;
    }

    protected override void OnDestroyed()
    {
        foreach (var t in new[] { m_font, m_ring, m_knob, m_a, m_x, m_b, m_y, m_pause, m_ok, m_back, m_up, m_down, m_left, m_right, m_cursor, m_controller })
            if (t is not null)
                DestroyImmediate(t);
    }

    /// <summary>Reads this frame's touches, mouse, wheel and controller into the host fields.</summary>
    internal void Gather()
    {
        m_touch.Begin(Screen.Width, Screen.Height, VeyGameActivity.Ui.Int);
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            m_touch.Pointer(t.FingerId, t.Position, t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        }
        if (Input.MousePresent)
        {
            var mp = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
            var down = Input.GetMouseButton(0);
            if (down || m_mouseDown)
                m_touch.Pointer(TouchControls.MouseId, mp, !down);
            if (!down && mp != m_lastMouse)
                m_touch.Hover(mp);
            m_mouseDown = down;
            m_lastMouse = mp;
        }
        m_touch.End();
        m_wheel += Input.MouseScrollDelta.Y;
        m_pad.Update(m_touch.TouchedThisFrame);

        VeyGameActivity.Buttons.Int = m_touch.Buttons;
        VeyGameActivity.LX.Float = m_touch.Stick.X;
        VeyGameActivity.LY.Float = m_touch.Stick.Y;
        VeyGameActivity.CursorX.Float = m_touch.Cursor.X;
        VeyGameActivity.CursorY.Float = m_touch.Cursor.Y;
        VeyGameActivity.Wheel.Float = m_wheel;
        VeyGameActivity.ScreenRate.Float = Screen.RefreshRate;

        Gamepad.Buttons.Int = m_pad.Buttons;
        Gamepad.LX.Float = m_pad.Left.X;
        Gamepad.LY.Float = m_pad.Left.Y;
        Gamepad.RX.Float = m_pad.Right.X;
        Gamepad.RY.Float = m_pad.Right.Y;
        Gamepad.InUse.Bool = m_pad.InUse;
        Gamepad.Lost.Bool = m_pad.Lost;
    }

    void Draw(int width, int h)
    {
        var u = MathF.Min(width, h);
        var t = m_touch;
        // A player on a controller sees the controls faintly; touch players see them clearly.
        var rest = m_pad.InUse ? 0.25f : 0.55f;

        if (t.Shows(Control.Stick))
        {
            Sprite(h, m_ring!, t.StickCentre, t.StickRadius, rest);
            Sprite(h, m_knob!, t.StickCentre + t.Stick * t.StickRadius, t.StickRadius * 0.45f, t.Held(Control.Stick) ? 1f : rest);
        }
        if (t.Shows(Control.Dpad))
        {
            var c = t.DpadCentre;
            var arm = t.DpadArm;
            var b = t.Buttons;
            Sprite(h, m_up!, c + new Vector2(0, arm), arm * 0.55f, (b & (1 << TouchControls.BitUp)) != 0 ? 1f : rest);
            Sprite(h, m_down!, c + new Vector2(0, -arm), arm * 0.55f, (b & (1 << TouchControls.BitDown)) != 0 ? 1f : rest);
            Sprite(h, m_left!, c + new Vector2(-arm, 0), arm * 0.55f, (b & (1 << TouchControls.BitLeft)) != 0 ? 1f : rest);
            Sprite(h, m_right!, c + new Vector2(arm, 0), arm * 0.55f, (b & (1 << TouchControls.BitRight)) != 0 ? 1f : rest);
        }
        Button(h, Control.A, m_a!, rest);
        Button(h, Control.X, m_x!, rest);
        Button(h, Control.B, m_b!, rest);
        Button(h, Control.Y, m_y!, rest);
        Button(h, Control.Pause, m_pause!, rest);
        Button(h, Control.Ok, m_ok!, rest);
        Button(h, Control.Back, m_back!, rest);
        if (t.Shows(Control.Cursor))
        {
            var p = new Vector2(t.Cursor.X * width, t.Cursor.Y * h);
            var s = u * 0.05f;
            // The cursor's tip is the texture's top-left corner.
            Gui.Color = Color.White;
            Gui.DrawTexture(new Rect(p.X, h - p.Y, s, s), m_cursor!);
        }

        // Status line and controller icon at the bottom centre, between the thumbs' controls.
        var scale = Math.Max(1, (int)MathF.Round(h / 360f));
        var margin = 4f * scale;
        var icon = 10f * scale;
        var n = StatusText();
        var textWidth = (n * PixelFont.Advance - 1) * scale;
        var boxWidth = icon * 1.6f + textWidth + 3 * margin;
        var left = (width - boxWidth) / 2;
        var top = h - icon - 3 * margin;
        var shake = Gamepad.ShakeNow;
        var time = (float)Time.RealtimeSinceStartupDouble;
        var jitter = shake * 2.5f * scale;
        var ix = left + margin + jitter * MathF.Sin(time * 97f);
        var iy = top + margin + jitter * MathF.Cos(time * 71f);
        Gui.Color = new Color(0, 0, 0, 0.45f);
        // The box from the font's white texel: it and the text go out in one draw call.
        Gui.DrawTextureWithTexCoords(new Rect(left, top, boxWidth, icon + 2 * margin), m_font!, PixelFont.WhiteUv);
        Gui.Color = shake > 0 ? new Color(1f, 0.86f, 0.47f, 1f)
            : m_pad.InUse ? new Color(1, 1, 1, 0.92f)
            : m_pad.Lost ? new Color(1f, 0.35f, 0.35f, 0.92f)
            : new Color(1, 1, 1, 0.43f);
        Gui.DrawTexture(new Rect(ix, iy, icon * 1.6f, icon), m_controller!);
        Gui.Color = new Color(0.9f, 0.9f, 0.9f, 1f);
        Text(m_status, n, left + 2 * margin + icon * 1.6f, top + margin + (icon - 7 * scale) / 2, scale);
    }

    void Button(int h, Control c, Texture2D tex, float rest)
    {
        if (!m_touch.Shows(c))
            return;
        var held = m_touch.Held(c);
        Sprite(h, tex, m_touch.Centre(c), m_touch.Radius(c) * (held ? 1.1f : 1f), held ? 1f : rest);
    }

    // A texture centred on a point given with the origin at the bottom-left (GUI space runs top-down).
    static void Sprite(int h, Texture2D tex, Vector2 centre, float radius, float alpha)
    {
        Gui.Color = new Color(1, 1, 1, Math.Clamp(alpha, 0f, 1f));
        Gui.DrawTexture(new Rect(centre.X - radius, h - centre.Y - radius, 2 * radius, 2 * radius), tex);
    }

    void Text(char[] text, int count, float left, float top, int scale)
    {
        var gw = PixelFont.GlyphWidth * scale;
        var gh = PixelFont.GlyphHeight * scale;
        for (var i = 0; i < count; i++)
        {
            if (text[i] == ' ')
                continue;
            var g = PixelFont.IndexOf(text[i]);
            Gui.DrawTextureWithTexCoords(new Rect(left + i * PixelFont.Advance * scale, top, gw, gh), m_font!, PixelFont.Uv(g));
        }
    }

    // "WORK   4210 US  TARGET  60 FPS   60 HZ  TOUCH", written into the reused buffer. The figures
    // take fixed widths, so the line (and the icon beside it, centred with it) stays put as they change.
    int StatusText()
    {
        var n = 0;
        n = Put(m_status, n, "WORK ");
        n = Put(m_status, n, VeyGameActivity.WorkUs.Int, 6);
        n = Put(m_status, n, " US  TARGET ");
        n = Put(m_status, n, VeyGameActivity.TargetFps.Int, 3);
        n = Put(m_status, n, " FPS  ");
        n = Put(m_status, n, (int)MathF.Round(VeyGameActivity.ScreenRate.Float), 3);
        n = Put(m_status, n, " HZ  ");
        n = Put(m_status, n, m_pad.Lost ? "PAD LOST" : m_pad.Source switch
        {
            PadSource.Gamepad => "GAMEPAD",
            PadSource.Keyboard => "KEYS",
            _ => "TOUCH",
        });
        return n;
    }

    static int Put(char[] buf, int n, string s)
    {
        foreach (var c in s)
            if (n < buf.Length)
                buf[n++] = c;
        return n;
    }

    // A number right-aligned in at least `width` characters.
    static int Put(char[] buf, int n, int v, int width)
    {
        var digits = 1;
        for (var rest = Math.Abs((long)v) / 10; rest > 0; rest /= 10)
            digits++;
        for (var pad = width - digits - (v < 0 ? 1 : 0); pad > 0 && n < buf.Length; pad--)
            buf[n++] = ' ';
        return Put(buf, n, v);
    }

    static int Put(char[] buf, int n, int v)
    {
        if (v < 0)
        {
            if (n < buf.Length)
                buf[n++] = '-';
            v = v == int.MinValue ? int.MaxValue : -v;
        }
        var start = n;
        do
        {
            if (n < buf.Length)
                buf[n++] = (char)('0' + v % 10);
            v /= 10;
        } while (v > 0);
        Array.Reverse(buf, start, n - start);
        return n;
    }

    static Texture2D Upload(string name, int w, int h, Color32[] px)
    {
        var tex = new Texture2D(w, h) { Name = name };
        tex.SetPixels32(px);
        tex.Apply(false, false);
        return tex;
    }
}

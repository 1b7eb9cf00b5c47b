// The immediate-mode GUI: labels, boxes, buttons, textures, groups and scroll views, called from the
// behaviours' GUI pass.
//
// Relies on: GuiRunner, which runs the pass (Layout, the frame's input events, Repaint) and hands this
// class the frame's draw list; TextLayout for text. Every call handles the current event: drawing
// happens only on Repaint, input only on the input events. GUI space is render-target pixels, origin
// top-left, y down, moved by groups and scroll views and mapped through Matrix. State that a GUI call
// changes (colours, matrix, skin, depth) is put back to its start value before each behaviour's pass.
// The drawing paths allocate nothing once a text has been laid out and its glyphs rasterized.
using System.Numerics;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>The immediate-mode GUI.</summary>
public static class Gui
{
    const int MaxDepth = 64;
    const float WheelPixels = 40f;

    // Module state.
    static GuiSkin? s_defaultSkin;                       // the engine's skin, made at first use
    static GuiSkin? s_skin;                              // the skin in force (null: the default)
    static Color s_color = Color.White;                  // tints everything
    static Color s_contentColor = Color.White;           // tints text
    static Color s_backgroundColor = Color.White;        // tints backgrounds
    static Matrix3x2 s_matrix = Matrix3x2.Identity;      // GUI space to screen
    static Matrix3x2 s_inverse = Matrix3x2.Identity;     // screen to GUI space
    static bool s_identity = true;
    static int s_depth;
    static bool s_enabled = true;
    static bool s_changed;
    static readonly Frame[] s_frames = new Frame[MaxDepth]; // group and scroll view stack; [0] is the screen
    static int s_frameCount;
    internal static long s_hotControl;                   // the pressed button, 0 for none
    static long s_dragControl;                           // the scroll view being dragged, 0 for none
    internal static long s_owner;                        // the behaviour whose pass runs, for control ids
    static int s_controlCounter;

    struct Frame
    {
        internal Vector2 Offset;  // GUI-space origin of the frame's content
        internal Rect Clip;       // absolute (unmoved) GUI-space clip
        internal bool Pushed;     // a clip went into the draw list
        internal bool Scroll;
        internal Rect Position;   // scroll view: its rectangle, in the parent's space
        internal Vector2 ScrollPos;
        internal Vector2 Max;
    }

    /// <summary>Tints everything the GUI draws.</summary>
    public static Color Color { get => s_color; set => s_color = value; }

    /// <summary>Tints the text the GUI draws (on top of <see cref="Color"/>).</summary>
    public static Color ContentColor { get => s_contentColor; set => s_contentColor = value; }

    /// <summary>Tints the backgrounds the GUI draws (on top of <see cref="Color"/>).</summary>
    public static Color BackgroundColor { get => s_backgroundColor; set => s_backgroundColor = value; }

    /// <summary>The skin in force; setting null puts the engine's skin back.</summary>
    public static GuiSkin Skin
    {
        get => s_skin ?? DefaultSkin;
        set => s_skin = value;
    }

    /// <summary>
    /// The drawing order of this behaviour's GUI against other behaviours: a lower depth draws on top
    /// and sees input first. Kept per behaviour from one frame to the next.
    /// </summary>
    public static int Depth { get => s_depth; set => s_depth = value; }

    /// <summary>Whether controls react to input (disabled ones draw faded).</summary>
    public static bool Enabled { get => s_enabled; set => s_enabled = value; }

    /// <summary>Set when a control changed a value during this event.</summary>
    public static bool Changed { get => s_changed; set => s_changed = value; }

    /// <summary>Maps GUI space to the screen (scale, rotation, translation); identity by default.</summary>
    public static Matrix3x2 Matrix
    {
        get => s_matrix;
        set
        {
            if (!Matrix3x2.Invert(value, out var inv))
                throw new ArgumentException("the GUI matrix must be invertible", nameof(value));
            s_matrix = value;
            s_inverse = inv;
            s_identity = value.IsIdentity;
        }
    }

    internal static GuiSkin DefaultSkin => s_defaultSkin ??= new GuiSkin();

    internal static Font CurrentSkinFont => Skin.Font;

    // ---- labels, boxes, buttons ---------------------------------------------------------------

    /// <summary>A text in the skin's label style.</summary>
    public static void Label(Rect position, string? text) => Label(position, text, Skin.Label);

    /// <summary>A text in a style.</summary>
    public static void Label(Rect position, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (!IsRepaint())
            return;
        DrawContent(position, text ?? "", null, style, style.Normal);
    }

    /// <summary>Content in the skin's label style.</summary>
    public static void Label(Rect position, GuiContent content) => Label(position, content, Skin.Label);

    /// <summary>Content in a style.</summary>
    public static void Label(Rect position, GuiContent content, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(style);
        if (!IsRepaint())
            return;
        DrawContent(position, content.Text ?? "", content.Image, style, style.Normal);
    }

    /// <summary>A framed area with an optional text, in the skin's box style.</summary>
    public static void Box(Rect position, string? text = null) => Box(position, text, Skin.Box);

    /// <summary>A framed area with an optional text, in a style.</summary>
    public static void Box(Rect position, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (!IsRepaint())
            return;
        DrawBackground(position, style.Normal);
        DrawContent(position, text ?? "", null, style, style.Normal);
    }

    /// <summary>A push button in the skin's button style; true on the event where it is clicked.</summary>
    public static bool Button(Rect position, string? text) => Button(position, text, Skin.Button);

    /// <summary>
    /// A push button; true on the event where it is clicked: the pointer (mouse or finger) went down and
    /// came up inside it.
    /// </summary>
    public static bool Button(Rect position, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var id = NextControlId();
        var e = Current();
        switch (e.Type)
        {
            case GuiEventType.MouseDown:
                if (s_enabled && e.Button == 0 && HitTest(position, e))
                {
                    s_hotControl = id;
                    e.Use();
                }
                return false;
            case GuiEventType.MouseDrag:
                if (s_hotControl == id)
                    e.Use();
                return false;
            case GuiEventType.MouseUp:
                if (s_hotControl != id)
                    return false;
                s_hotControl = 0;
                e.Use();
                if (HitTest(position, e))
                {
                    s_changed = true;
                    return true;
                }
                return false;
            case GuiEventType.Repaint:
                var over = s_enabled && HitTest(position, e) && (s_hotControl == 0 || s_hotControl == id);
                var state = style.State(over, s_hotControl == id);
                DrawBackground(position, state);
                DrawContent(position, text ?? "", null, style, state);
                return false;
            default:
                return false;
        }
    }

    // ---- textures -----------------------------------------------------------------------------

    /// <summary>A picture stretched over a rectangle, tinted with <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture image) => DrawTexture(position, image, ScaleMode.StretchToFill, true, 0);

    /// <summary>A picture fitted to a rectangle, tinted with <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture image, ScaleMode scaleMode) => DrawTexture(position, image, scaleMode, true, 0);

    /// <summary>A picture fitted to a rectangle, tinted with <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture image, ScaleMode scaleMode, bool alphaBlend) => DrawTexture(position, image, scaleMode, alphaBlend, 0);

    /// <summary>
    /// A picture fitted to a rectangle, tinted with <see cref="Color"/>. <paramref name="imageAspect"/> is
    /// the picture's width over height (0: the texture's own). Without <paramref name="alphaBlend"/> the
    /// picture is drawn opaque.
    /// </summary>
    public static void DrawTexture(Rect position, Texture image, ScaleMode scaleMode, bool alphaBlend, float imageAspect)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!IsRepaint())
            return;
        var aspect = imageAspect > 0 ? imageAspect : image.Height > 0 ? (float)image.Width / image.Height : 1f;
        var rect = position;
        var uv = new Rect(0, 0, 1, 1);
        var rectAspect = position.Height > 0 ? position.Width / position.Height : aspect;
        switch (scaleMode)
        {
            case ScaleMode.ScaleToFit:
                if (rectAspect > aspect)
                {
                    var w = position.Height * aspect;
                    rect = new Rect(position.X + (position.Width - w) / 2, position.Y, w, position.Height);
                }
                else
                {
                    var h = position.Width / aspect;
                    rect = new Rect(position.X, position.Y + (position.Height - h) / 2, position.Width, h);
                }
                break;
            case ScaleMode.ScaleAndCrop:
                if (rectAspect > aspect)
                {
                    var v = aspect / rectAspect;
                    uv = new Rect(0, (1 - v) / 2, 1, v);
                }
                else
                {
                    var u = rectAspect / aspect;
                    uv = new Rect((1 - u) / 2, 0, u, 1);
                }
                break;
        }
        DrawTextureQuad(rect, image, uv, s_color, opaque: !alphaBlend);
    }

    /// <summary>
    /// A picture stretched over a rectangle, tinted with <see cref="Color"/> and drawn with a material's
    /// shader (the plain picture program when the material is null or gone).
    /// </summary>
    public static void DrawTexture(Rect position, Texture image, Material? material)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!IsRepaint())
            return;
        var shader = material is null || material.IsDestroyed ? 0 : material.ProgramHandle();
        DrawTextureQuad(position, image, new Rect(0, 0, 1, 1), s_color, shader);
    }

    /// <summary>
    /// A part of a picture (texture coordinates, v up) stretched over a rectangle, tinted with
    /// <see cref="Color"/>. Without <paramref name="alphaBlend"/> the picture is drawn opaque.
    /// </summary>
    public static void DrawTextureWithTexCoords(Rect position, Texture image, Rect texCoords, bool alphaBlend = true)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!IsRepaint())
            return;
        DrawTextureQuad(position, image, texCoords, s_color, opaque: !alphaBlend);
    }

    // ---- groups and scroll views --------------------------------------------------------------

    /// <summary>Starts a group: what follows is placed relative to its corner and clipped to it.</summary>
    public static void BeginGroup(Rect position)
    {
        RequirePass();
        PushFrame(position, position.Position, false);
    }

    /// <summary>Ends the innermost group.</summary>
    public static void EndGroup()
    {
        RequirePass();
        if (s_frameCount <= 1 || s_frames[s_frameCount - 1].Scroll)
            throw new InvalidOperationException("EndGroup without a matching BeginGroup");
        PopFrame();
    }

    /// <summary>
    /// Starts a scroll view: <paramref name="viewRect"/> (the content's area) shows through
    /// <paramref name="position"/>, moved by the scroll position, which the wheel and a drag change.
    /// Returns the scroll position, kept inside the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        RequirePass();
        var id = NextControlId();
        var max = new Vector2(Math.Max(0, viewRect.Width - position.Width), Math.Max(0, viewRect.Height - position.Height));
        var e = Current();
        switch (e.Type)
        {
            case GuiEventType.ScrollWheel:
                if (HitTest(position, e) && (max.Y > 0 || max.X > 0))
                {
                    scrollPosition += (max.Y > 0 ? e.Delta : new Vector2(e.Delta.Y, 0)) * WheelPixels;
                    e.Use();
                }
                break;
            case GuiEventType.MouseDown:
                // Not used: a button inside the view may still take the press.
                if (HitTest(position, e))
                    s_dragControl = id;
                break;
            case GuiEventType.MouseDrag:
                if (s_dragControl == id)
                {
                    scrollPosition -= e.Delta / MatrixScale();
                    e.Use();
                }
                break;
            case GuiEventType.MouseUp:
                if (s_dragControl == id)
                    s_dragControl = 0;
                break;
        }
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        ref var f = ref PushFrame(position, position.Position - viewRect.Position - scrollPosition, true);
        f.Scroll = true;
        f.Position = position;
        f.ScrollPos = scrollPosition;
        f.Max = max;
        return scrollPosition;
    }

    /// <summary>Ends the innermost scroll view.</summary>
    public static void EndScrollView()
    {
        RequirePass();
        if (s_frameCount <= 1 || !s_frames[s_frameCount - 1].Scroll)
            throw new InvalidOperationException("EndScrollView without a matching BeginScrollView");
        var f = s_frames[s_frameCount - 1];
        PopFrame();
        if (!IsRepaint() || f.Max.Y <= 0)
            return;
        // A thumb along the right edge shows where the view is.
        var p = f.Position;
        var thumbStyle = Skin.VerticalScrollbarThumb;
        var w = thumbStyle.FixedWidth > 0 ? thumbStyle.FixedWidth : 6;
        var h = Math.Max(w * 2, p.Height * p.Height / (p.Height + f.Max.Y));
        var y = p.Y + (p.Height - h) * (f.ScrollPos.Y / f.Max.Y);
        DrawBackground(new Rect(p.XMax - w - 2, y, w, h), thumbStyle.Normal);
    }

    // ---- internals ------------------------------------------------------------------------------

    /// <summary>Maps a screen point (render pixels, top-left origin) into the current GUI space.</summary>
    internal static Vector2 ScreenToGui(Vector2 screen)
    {
        var p = s_identity ? screen : Vector2.Transform(screen, s_inverse);
        return s_frameCount > 0 ? p - s_frames[s_frameCount - 1].Offset : p;
    }

    static Vector2 ToScreen(Vector2 local)
    {
        var p = local + s_frames[s_frameCount - 1].Offset;
        return s_identity ? p : Vector2.Transform(p, s_matrix);
    }

    static float MatrixScale()
    {
        if (s_identity)
            return 1f;
        var sx = new Vector2(s_matrix.M11, s_matrix.M12).Length();
        return sx > 0 ? sx : 1f;
    }

    internal static GuiEvent Current()
    {
        RequirePass();
        return GuiRunner.Context.Event;
    }

    static bool IsRepaint() => Current().Type == GuiEventType.Repaint && GuiRunner.Context.List is not null;

    static void RequirePass()
    {
        if (!GuiRunner.Context.InPass)
            throw new InvalidOperationException("GUI calls work only inside a behaviour's GUI pass");
    }

    internal static long NextControlId() => (s_owner << 24) | (uint)(++s_controlCounter);

    static bool HitTest(Rect r, GuiEvent e)
    {
        var local = ScreenToGui(e.m_screenMouse);
        if (!r.Contains(local))
            return false;
        var abs = local + s_frames[s_frameCount - 1].Offset;
        return s_frames[s_frameCount - 1].Clip.Contains(abs);
    }

    static ref Frame PushFrame(Rect rect, Vector2 offset, bool scroll)
    {
        if (s_frameCount >= MaxDepth)
            throw new InvalidOperationException("GUI groups are nested more than " + (MaxDepth - 1) + " deep");
        var parent = s_frames[s_frameCount - 1];
        var absRect = new Rect(rect.X + parent.Offset.X, rect.Y + parent.Offset.Y, rect.Width, rect.Height);
        ref var f = ref s_frames[s_frameCount++];
        f = new Frame { Offset = parent.Offset + offset, Clip = Rect.Intersect(parent.Clip, absRect), Scroll = scroll };
        if (IsRepaint())
        {
            GuiRunner.Context.List!.PushClip(ScreenBounds(f.Clip));
            f.Pushed = true;
        }
        return ref f;
    }

    static void PopFrame()
    {
        var f = s_frames[--s_frameCount];
        if (f.Pushed && GuiRunner.Context.List is { } list)
            list.PopClip();
    }

    static Rect ScreenBounds(Rect abs)
    {
        if (s_identity)
            return abs;
        var a = Vector2.Transform(new Vector2(abs.X, abs.Y), s_matrix);
        var b = Vector2.Transform(new Vector2(abs.XMax, abs.Y), s_matrix);
        var c = Vector2.Transform(new Vector2(abs.XMax, abs.YMax), s_matrix);
        var d = Vector2.Transform(new Vector2(abs.X, abs.YMax), s_matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    static Color Faded(Color c) => s_enabled ? c : c with { A = c.A * 0.5f };

    static void DrawBackground(Rect r, GuiStyleState state)
    {
        var tint = Faded(s_backgroundColor * s_color);
        if (state.Background is { } tex)
            DrawTextureQuad(r, tex, new Rect(0, 0, 1, 1), tint * Color.White);
        else if (state.BackgroundColor.A > 0)
            Quad(0, r, new Rect(0, 0, 1, 1), (state.BackgroundColor * tint).ToColor32());
    }

    static void DrawTextureQuad(Rect r, Texture image, Rect uv, Color tint, int shader = 0, bool opaque = false)
    {
        if (tint.A <= 0)
            return;
        int handle;
        if (image is Texture2D t2)
        {
            if (t2.IsReadable)
                t2.EnsureUploaded();
            handle = t2.GpuHandle;
        }
        else if (image is RenderTexture rt)
        {
            rt.Create();
            handle = rt.GpuHandle;
        }
        else
        {
            handle = image.GpuHandle;
        }
        if (handle == 0)
            return;
        Quad(handle, r, uv, tint.ToColor32(), shader, opaque);
    }

    static void Quad(int texture, Rect r, Rect uv, Color32 color, int shader = 0, bool opaque = false)
    {
        var f = s_frames[s_frameCount - 1];
        if (!r.Overlaps(new Rect(f.Clip.X - f.Offset.X, f.Clip.Y - f.Offset.Y, f.Clip.Width, f.Clip.Height)))
            return;
        GuiRunner.Context.List!.AddQuad(texture, ToScreen(new(r.X, r.Y)), ToScreen(new(r.XMax, r.Y)), ToScreen(new(r.XMax, r.YMax)), ToScreen(new(r.X, r.YMax)), uv, color, shader, opaque);
    }

    /// <summary>Draws text (and an image before it) in a rectangle with a style's alignment, padding and clipping.</summary>
    static void DrawContent(Rect position, string text, Texture? image, GuiStyle style, GuiStyleState state)
    {
        if (text.Length == 0 && image is null)
            return;
        var inner = style.Padding.Remove(position);
        var col = (int)style.Alignment % 3;
        var row = (int)style.Alignment / 3;
        var clip = style.Clipping == TextClipping.Clip;
        if (clip)
            PushFrame(position, Vector2.Zero, false);
        try
        {
            if (image is not null)
            {
                var probe = TextLayout.Get(text, style.Settings(false, 0));
                float iw, ih;
                if (text.Length == 0 || image.Height <= 0)
                {
                    iw = image.Width;
                    ih = image.Height;
                }
                else
                {
                    ih = probe.Height;
                    iw = MathF.Round(image.Width * (ih / image.Height));
                }
                var total = iw + (text.Length > 0 ? probe.Width : 0);
                var ix = MathF.Round(inner.X + (inner.Width - total) * col * 0.5f);
                var iy = MathF.Round(inner.Y + (inner.Height - ih) * row * 0.5f);
                DrawTextureQuad(new Rect(ix, iy, iw, ih), image, new Rect(0, 0, 1, 1), Faded(s_color));
                if (text.Length == 0)
                    return;
                // The text follows the picture as if left-aligned after it.
                inner = new Rect(ix + iw, inner.Y, Math.Max(0, inner.XMax - (ix + iw)), inner.Height);
                col = 0;
            }
            DrawText(inner, text, style, state, col, row);
        }
        finally
        {
            if (clip)
                PopFrame();
        }
    }

    static void DrawText(Rect inner, string text, GuiStyle style, GuiStyleState state, int col, int row)
    {
        var block = TextLayout.Get(text, style.Settings(style.WordWrap, inner.Width));
        if (block.Glyphs.Length == 0)
            return;
        block.Prepare();
        var tint = Faded(s_contentColor * s_color);
        var baseColor = (state.TextColor * tint).ToColor32();
        var top = MathF.Round(inner.Y + (inner.Height - block.Height) * row * 0.5f);
        var f = s_frames[s_frameCount - 1];
        var clipTop = f.Clip.Y - f.Offset.Y;
        var clipBottom = clipTop + f.Clip.Height;
        var clipLeft = f.Clip.X - f.Offset.X;
        var clipRight = clipLeft + f.Clip.Width;
        var line = -1;
        var left = 0f;
        var glyphs = block.Glyphs;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var q = ref glyphs[i];
            if (q.Line != line)
            {
                line = q.Line;
                var l = block.Lines[line];
                if (s_identity && (top + l.Top > clipBottom || top + l.Top + l.Height < clipTop))
                {
                    // The whole line is outside the clip: skip to the next line's glyphs.
                    while (i + 1 < glyphs.Length && glyphs[i + 1].Line == line)
                        i++;
                    continue;
                }
                left = MathF.Round(inner.X + (inner.Width - l.Width) * col * 0.5f);
            }
            if (q.Page < 0)
                continue;
            var x = left + q.X;
            var y = top + q.Y;
            if (s_identity && (x > clipRight || x + q.Width < clipLeft))
                continue;
            var color = q.HasColor ? (((Color)q.Color) * tint).ToColor32() : baseColor;
            if (color.A == 0)
                continue;
            var handle = q.Atlas.PageTexture(q.Page).GpuHandle;
            if (q.Italic)
            {
                var baseline = top + q.Baseline;
                var sTop = (baseline - y) * TextLayout.Slant;
                var sBottom = (baseline - (y + q.Height)) * TextLayout.Slant;
                GuiRunner.Context.List!.AddQuad(handle, ToScreen(new(x + sTop, y)), ToScreen(new(x + q.Width + sTop, y)), ToScreen(new(x + q.Width + sBottom, y + q.Height)), ToScreen(new(x + sBottom, y + q.Height)), q.Uv, color);
            }
            else
            {
                GuiRunner.Context.List!.AddQuad(handle, ToScreen(new(x, y)), ToScreen(new(x + q.Width, y)), ToScreen(new(x + q.Width, y + q.Height)), ToScreen(new(x, y + q.Height)), q.Uv, color);
            }
        }
    }

    /// <summary>Starts an event for one behaviour's pass: state back to its start values.</summary>
    internal static void BeginOwner(long owner, int depth, int width, int height)
    {
        s_owner = owner;
        s_controlCounter = 0;
        s_color = Color.White;
        s_contentColor = Color.White;
        s_backgroundColor = Color.White;
        s_matrix = Matrix3x2.Identity;
        s_inverse = Matrix3x2.Identity;
        s_identity = true;
        s_enabled = true;
        s_skin = null;
        s_depth = depth;
        s_frameCount = 1;
        s_frames[0] = new Frame { Offset = Vector2.Zero, Clip = new Rect(0, 0, width, height) };
    }

    /// <summary>Ends a behaviour's pass: closes what it left open so the draw list stays balanced.</summary>
    internal static void EndOwner()
    {
        while (s_frameCount > 1)
            PopFrame();
    }

    internal static void Reset()
    {
        s_defaultSkin = null;
        s_skin = null;
        s_color = s_contentColor = s_backgroundColor = Color.White;
        s_matrix = s_inverse = Matrix3x2.Identity;
        s_identity = true;
        s_depth = 0;
        s_enabled = true;
        s_changed = false;
        s_frameCount = 0;
        s_hotControl = 0;
        s_dragControl = 0;
        s_owner = 0;
        s_controlCounter = 0;
    }

    internal static bool DragActive => s_dragControl != 0;
}
